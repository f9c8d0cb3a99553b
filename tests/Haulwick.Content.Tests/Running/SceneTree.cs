using Haulwick.Platform.Core;

namespace Haulwick.Content.Tests.Running;

/// <summary>A loaded scene written out line by line, for comparing two loads of the same scene to the bit.</summary>
internal static class SceneTree
{
    /// <summary>
    /// Every object of the active scene, depth first: its name, its components with their creation numbers,
    /// and the bits of its world position and rotation.
    /// </summary>
    public static string[] Lines(Engine engine)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, int depth)
        {
            var p = o.Position;
            var q = o.Rotation;
            string pose = string.Join(' ', new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(v => BitConverter.SingleToUInt32Bits(v).ToString("x8")));
            lines.Add($"{new string(' ', depth)}{o.Name} [{string.Join(",", o.Components.Select(c => $"{c.GetType().Name}#{c.CreationOrder}"))}] {pose}");
            foreach (var child in o.Children)
            {
                Walk(child, depth + 1);
            }
        }
        foreach (var root in engine.Scenes.ActiveScene!.RootObjects)
        {
            Walk(root, 0);
        }
        return [.. lines];
    }
}
