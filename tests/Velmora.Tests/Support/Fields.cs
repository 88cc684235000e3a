/*
 * Finds a field through reflection, whatever its visibility, so that tests can set or read it on a
 * live object.
 */
using System.Reflection;

namespace Velmora.Tests;

/// <summary>Reads and writes a component's private designer fields by name, as the content loader does.</summary>
internal static class Fields
{
    public static void Set(object target, string field, object? value) => Find(target, field).SetValue(target, value);

    public static T Get<T>(object target, string field) => (T)Find(target, field).GetValue(target)!;

    private static FieldInfo Find(object target, string field)
    {
        // Reflection does not return a base class's private fields when asked on the derived type,
        // so each level is searched by itself, most derived first.
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info is not null) return info;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}.");
    }
}
