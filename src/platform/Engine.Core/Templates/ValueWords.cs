/*
 * Turns a .NET type into an English phrase for the JSON-like value a template member takes. The
 * single method tests the type case by case, the first match wins, and it calls itself for the
 * items of arrays and lists. A type that no case matches is described as an object, so there is
 * always an answer.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>What a member of a type takes, in the words of the template file rather than of .NET.</summary>
internal static class ValueWords
{
    public static string Of(Type type)
    {
        // Unwraps int? to int, so an optional member reads like a plain one; other types give null
        // here and stay as they are.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return "a number";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte))
            return "a whole number";
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(string))
            return "a text";
        // SpriteDrawMode, for example, gives: one of the texts "Simple", "Tiled".
        if (type.IsEnum)
            return $"one of the texts {string.Join(", ", Enum.GetNames(type).Select(n => $"\"{n}\""))}";
        if (type == typeof(Vector2))
            return "an array of two numbers";
        if (type == typeof(Vector3))
            return "an array of three numbers";
        if (type == typeof(Vector4) || type == typeof(Rect))
            return "an array of four numbers";
        if (type == typeof(Int2))
            return "an array of two whole numbers";
        if (type == typeof(Quaternion))
            return "an array of three angles or four numbers";
        if (type == typeof(Color))
            return "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])";
        if (type == typeof(SceneObject) || type == typeof(Node))
            return "{\"ref\": \"Child/Path\"} naming an object of the template";
        // Takes in derived types, unlike the exact comparisons above, and names the member's
        // declared type.
        if (typeof(Component).IsAssignableFrom(type))
            return $"{{\"ref\": \"Child/Path\"}} naming an object of the template with a {type.Name}";
        if (typeof(Asset).IsAssignableFrom(type))
            return $"{{\"asset\": \"bundle/path\"}} naming a {type.Name} asset";
        // Nested types recurse: int[][] gives "an array, each item an array, each item a whole
        // number".
        if (type.IsArray)
            return $"an array, each item {Of(type.GetElementType()!)}";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return $"an array, each item {Of(type.GetGenericArguments()[0])}";
        return $"an object with the members of {type.Name}";
    }
}
