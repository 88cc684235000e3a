using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Content;

/// <summary>
/// A canonical text of a loaded hierarchy: every object's name, flag and local pose, every component's type,
/// enabled flag and designer values, references as the place they point to. Two files that load to the same
/// dump give the game the same objects, so a rewritten level can be checked against the one it replaces.
/// </summary>
public static class SceneDump
{
    /// <summary>The text, every number exact: two loads in one process compare to the last bit.</summary>
    public static string Of(GameObject root) => Write(root, roundRotations: false);

    /// <summary>
    /// The SHA-256 of the text, in hex: small enough to keep beside a test. Rotations count to six digits, as
    /// they come from sines and cosines whose last bit may differ from one maths library to another.
    /// </summary>
    public static string Digest(GameObject root) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Write(root, roundRotations: true))));

    private static string Write(GameObject root, bool roundRotations)
    {
        var writer = new DumpWriter(roundRotations);
        writer.Write(root);
        return writer.ToString();
    }

    private sealed class DumpWriter(bool roundRotations)
    {
        private readonly StringBuilder _text = new();
        // Where each object of the hierarchies written so far stands: "#n" in order of writing.
        private readonly Dictionary<GameObject, int> _numbers = new(ReferenceEqualityComparer.Instance);
        // Hierarchies outside the one written that its fields reach (templates), written after it, once each.
        private readonly List<GameObject> _outside = new();

        public void Write(GameObject root)
        {
            Number(root);
            WriteHierarchy(root, 0);
            for (int i = 0; i < _outside.Count; i++)
            {
                _text.Append("outside ").Append(i).Append('\n');
                Number(_outside[i]);
                WriteHierarchy(_outside[i], 0);
            }
        }

        public override string ToString() => _text.ToString();

        private void Number(GameObject gameObject)
        {
            _numbers[gameObject] = _numbers.Count;
            foreach (var child in gameObject.Transform.Children) Number(child.GameObject);
        }

        private void WriteHierarchy(GameObject gameObject, int depth)
        {
            var transform = gameObject.Transform;
            _text.Append(' ', depth * 2).Append('#').Append(_numbers[gameObject]).Append(' ').Append(gameObject.Name)
                .Append(gameObject.ActiveSelf ? "" : " inactive")
                .Append(" at ").Append(Show(transform.LocalPosition))
                .Append(" turned ").Append(Show(transform.LocalRotation))
                .Append(" scaled ").Append(Show(transform.LocalScale)).Append('\n');
            foreach (var component in gameObject.Components)
            {
                var type = component.GetType();
                _text.Append(' ', depth * 2 + 2).Append(type.Name).Append(component.Enabled ? "" : " disabled").Append('\n');
                foreach (var field in SceneField.Of(component))
                {
                    _text.Append(' ', depth * 2 + 4).Append(field.Name).Append(" = ");
                    WriteValue(field.Get(component));
                    _text.Append('\n');
                }
            }
            foreach (var child in transform.Children) WriteHierarchy(child.GameObject, depth + 1);
        }

        private void WriteValue(object? value)
        {
            switch (value)
            {
                case null:
                    _text.Append("null");
                    break;
                case GameObject gameObject:
                    _text.Append(Place(gameObject));
                    break;
                case Transform transform:
                    _text.Append(Place(transform.GameObject)).Append(".transform");
                    break;
                case Component component:
                    var components = component.GameObject.Components;
                    int index = 0;
                    while (!ReferenceEquals(components[index], component)) index++;
                    _text.Append(Place(component.GameObject)).Append('.').Append(component.GetType().Name).Append('[').Append(index).Append(']');
                    break;
                case string text:
                    _text.Append('"').Append(text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n")).Append('"');
                    break;
                case float number:
                    _text.Append(number.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case double number:
                    _text.Append(number.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case Vector2 vector:
                    _text.Append('(').Append(Show(vector.X)).Append(", ").Append(Show(vector.Y)).Append(')');
                    break;
                case Vector3 vector:
                    _text.Append(Show(vector));
                    break;
                case Quaternion rotation:
                    _text.Append(Show(rotation));
                    break;
                case IEnumerable items:
                    _text.Append('[');
                    bool first = true;
                    foreach (var item in items)
                    {
                        if (!first) _text.Append(", ");
                        first = false;
                        WriteValue(item);
                    }
                    _text.Append(']');
                    break;
                case IFormattable formattable:
                    _text.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                    break;
                default:
                    _text.Append(value);
                    break;
            }
        }

        private string Place(GameObject gameObject)
        {
            if (_numbers.TryGetValue(gameObject, out int number)) return $"#{number}";
            // A template reached from a field: written after the hierarchy, as the outside one it is.
            var root = gameObject;
            while (root.Transform.Parent is { } parent) root = parent.GameObject;
            if (!_outside.Contains(root)) _outside.Add(root);
            return $"outside {_outside.IndexOf(root)}/{PathBelow(root, gameObject)}";
        }

        private static string PathBelow(GameObject root, GameObject gameObject)
        {
            var names = new List<string>();
            for (var current = gameObject; current != root; current = current.Transform.Parent!.GameObject) names.Add(current.Name);
            names.Add(root.Name);
            names.Reverse();
            return string.Join('/', names);
        }

        private static string Show(float number) => number.ToString("R", CultureInfo.InvariantCulture);

        private static string Show(Vector3 vector) => $"({Show(vector.X)}, {Show(vector.Y)}, {Show(vector.Z)})";

        private string Show(Quaternion rotation) => roundRotations
            ? string.Create(CultureInfo.InvariantCulture, $"({rotation.X:G6}, {rotation.Y:G6}, {rotation.Z:G6}, {rotation.W:G6})")
            : $"({Show(rotation.X)}, {Show(rotation.Y)}, {Show(rotation.Z)}, {Show(rotation.W)})";
    }
}
