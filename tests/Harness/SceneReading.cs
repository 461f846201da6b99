/*
 * Turns a subtree of scene objects into text, so that two runs can be compared as strings.
 * Describe writes one line for an object and one for each of its components, then calls itself for
 * the children, appending to the caller's StringBuilder throughout. R formats the numbers, and V,
 * C and Q build vectors, colours and rotations from it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Tests.Harness;

/// <summary>
/// A tree of objects written out as text, exact to the bit: each object's name, flags and place, and each component's
/// state that the engine knows (renderers, labels, volumes, bodies, animators, behaviours' flags). Two runs that must
/// agree are compared frame by frame through it; <paramref name="more"/> adds a behaviour's own fields.
/// </summary>
internal static class SceneReading
{
    /// <summary>
    /// With ids false the numbers are left out, so trees that differ only in their object ids read
    /// the same.
    /// </summary>
    public static void Describe(StringBuilder sb, SceneObject o, int depth, bool ids, Action<StringBuilder, Behaviour>? more = null)
    {
        var t = o.Transform;
        sb.Append(' ', depth * 2);
        if (ids) sb.Append(o.Id).Append(' ');
        sb.Append(o.Name).Append(o.ActiveSelf ? "" : " off").Append(o.ActiveInHierarchy ? "" : " hidden")
            .Append(" at ").Append(V(t.LocalPosition)).Append(" turn ").Append(Q(t.LocalRotation)).Append(" size ").Append(V(t.LocalScale))
            .Append(" world ").Append(V(t.Position)).Append('\n');
        foreach (var c in o.Components)
        {
            // The odd indent sets components apart from objects: at depth 1 an object is indented
            // by 2, its components by 3 and its child objects by 4.
            sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name);
            // Behaviour comes last because it would take any earlier type that derives from it;
            // more is called from that case alone. A component that matches no case still leaves
            // its type name.
            switch (c)
            {
                case MeshRenderer r:
                    var m = r.sharedMaterial;
                    sb.Append(r.enabled ? " drawn" : " undrawn").Append(r.castShadows ? " shadows " : " ").Append(r.mesh.Name)
                        .Append(' ').Append(m.name).Append(' ').Append(C(m.color)).Append(" glow ").Append(C(m.EmissionColor))
                        .Append(r.OwnsMaterialCopy ? " own" : "").Append(r.IsVisible ? " seen" : "");
                    break;
                case WorldLabel l: sb.Append(" \"").Append(l.text).Append("\" ").Append(C(l.color)).Append(' ').Append(R(l.characterSize)).Append(l.enabled ? " on" : " off"); break;
                case BoxTrigger b: sb.Append(' ').Append(V(b.Center)).Append(' ').Append(V(b.Size)).Append(b.Enabled ? " on" : " off"); break;
                case SphereTrigger s: sb.Append(' ').Append(V(s.Center)).Append(' ').Append(R(s.Radius)).Append(s.Enabled ? " on" : " off"); break;
                case Body b: sb.Append(' ').Append(V(b.velocity)); break;
                case Animator a:
                    sb.Append(a.enabled ? "" : " off").Append(' ').Append(R(a.speed)).Append(' ').Append(a.CurrentState() ?? "-")
                        .Append(a.IsPlaying() ? " playing " : " still ").Append(R(a.NormalizedTime()));
                    break;
                case Behaviour b:
                    sb.Append(b.Enabled ? "" : " disabled").Append(b.IsActiveAndEnabled ? " live" : "");
                    more?.Invoke(sb, b);
                    break;
            }
            sb.Append('\n');
        }
        foreach (var child in t.Children) Describe(sb, child.SceneObject, depth + 1, ids, more);
    }

    /// <summary>
    /// The round-trip format gives different finite values different text, so even a last-bit
    /// difference shows. A float widens to double without loss: 0.1f prints as 0.10000000149011612.
    /// The invariant culture keeps a local decimal comma from mixing with the separating commas.
    /// </summary>
    public static string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => R(v.X) + "," + R(v.Y) + "," + R(v.Z);
    public static string C(Color c) => R(c.r) + "," + R(c.g) + "," + R(c.b) + "," + R(c.a);
    public static string Q(Quaternion q) => R(q.X) + "," + R(q.Y) + "," + R(q.Z) + "," + R(q.W);
}
