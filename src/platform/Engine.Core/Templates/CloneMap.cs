using System.Collections;

namespace Engine.Core;

/// <summary>
/// While an object tree is cloned: what each original object, node and component became, so that
/// references inside the tree point into the clone and references outside it stay as they are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object clone) => _map[original] = clone;

    /// <summary>The clone of a value: mapped objects replaced, arrays and lists copied element by element.</summary>
    public object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Node or Component:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                        copy.SetValue(Remap(array.GetValue(i)), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                        copy.Add(Remap(item));
                    return copy;
                }
            default:
                return value;
        }
    }
}
