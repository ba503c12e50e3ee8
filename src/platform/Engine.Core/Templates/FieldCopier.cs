/*
 * Copies a component's saved fields onto its clone, passing each value through the clone map.
 */
namespace Engine.Core;

internal static class FieldCopier
{
    public static void Copy(Component source, Component clone, CloneMap map)
    {
        foreach (var field in SavedMembers.Fields(source.GetType()))
            field.SetValue(clone, map.Remap(field.GetValue(source)));
    }
}
