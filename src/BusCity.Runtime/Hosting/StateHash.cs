using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace BusCity.Runtime;

/// <summary>
/// A fingerprint of a run's state: FNV-1a (64 bit) over values fed in a fixed order. Floats go in bit for
/// bit, so the same binary running the same seeded run gives the same hash, and any drift shows.
/// Our own hash rather than <see cref="string.GetHashCode()"/>, which differs from process to process.
/// </summary>
public sealed class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    public ulong Value { get; private set; } = OffsetBasis;

    public StateHash Add(byte b)
    {
        Value = (Value ^ b) * Prime;
        return this;
    }

    public StateHash Add(ulong v)
    {
        for (int i = 0; i < 8; i++, v >>= 8) Add((byte)v);
        return this;
    }

    public StateHash Add(long v) => Add(unchecked((ulong)v));

    public StateHash Add(int v)
    {
        uint u = unchecked((uint)v);
        for (int i = 0; i < 4; i++, u >>= 8) Add((byte)u);
        return this;
    }

    public StateHash Add(bool v) => Add((byte)(v ? 1 : 0));

    public StateHash Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public StateHash Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));

    public StateHash Add(Vector2 v) => Add(v.X).Add(v.Y);

    public StateHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    /// <summary>Length, then the UTF-16 code units; null differs from empty.</summary>
    public StateHash Add(string? s)
    {
        if (s == null) return Add(-1);
        Add(s.Length);
        foreach (char c in s) Add((byte)c).Add((byte)(c >> 8));
        return this;
    }

    /// <summary>Every object of the scene in scene order (roots, then children depth first): name, active flag,
    /// layer, world pose; bodies with their pose and velocities; behaviours with their own fields.</summary>
    public StateHash AddScene(Scene scene)
    {
        Add(scene.Name);
        var roots = scene.Roots;
        Add(roots.Count);
        for (int i = 0; i < roots.Count; i++) AddObject(roots[i]);
        return this;
    }

    private void AddObject(SceneObject o)
    {
        Add(o.Name).Add(o.ActiveSelf).Add(o.Layer);
        Add(o.Transform.Position).Add(o.Transform.Rotation);
        var components = o.Components;
        Add(components.Count);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Add(c.GetType().FullName);
            if (c is RigidBody rb)
                Add(rb.position).Add(rb.rotation).Add(rb.velocity).Add(rb.angularVelocity).Add(rb.IsAwake);
            else if (c is Behaviour b)
            {
                Add(b.enabled);
                AddFields(b);
            }
        }
        var children = o.Children;
        Add(children.Count);
        for (int i = 0; i < children.Count; i++) AddObject(children[i]);
    }

    private void AddFields(Behaviour b)
    {
        foreach (var f in FieldsOf(b.GetType())) AddValue(f.GetValue(b));
    }

    private void AddValue(object? v)
    {
        switch (v)
        {
            case null: Add((byte)0); break;
            case bool x: Add(x); break;
            case int x: Add(x); break;
            case long x: Add(x); break;
            case float x: Add(x); break;
            case double x: Add(x); break;
            case string x: Add(x); break;
            case Vector2 x: Add(x); break;
            case Vector3 x: Add(x); break;
            case Enum x: Add(Convert.ToInt64(x, CultureInfo.InvariantCulture)); break;
            case SceneObject x: Add(x.Name); break;
            case Component x: Add(x.HasOwner ? x.Owner.Name : null); break;
            case ICollection x: Add(x.Count); break;
            case IConvertible x when x.GetType().IsPrimitive: Add(Convert.ToDouble(x, CultureInfo.InvariantCulture)); break;
            default: Add((byte)1); break;
        }
    }

    /// <summary>A behaviour type's own fields (not the runtime's bookkeeping in <see cref="Behaviour"/>), in a
    /// fixed order: base types first, then by name.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var known)) return known;
            var fields = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            foreach (var t in chain)
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    .OrderBy(f => f.Name, StringComparer.Ordinal));
            var result = fields.ToArray();
            FieldsByType[type] = result;
            return result;
        }
    }

    /// <summary>Sixteen lower-case hex digits.</summary>
    public override string ToString() => Value.ToString("x16", CultureInfo.InvariantCulture);
}
