using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tarvo.CollectibleConsumers;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Core;

/// <summary>
/// A fingerprint of the world at the end of a frame, so that a run and its replay can be
/// compared. The world is written as text, one fact a line ('\n' ends every line), and the
/// checksum is the first 16 hex digits (lower case) of the SHA-256 of that text in UTF-8:
/// <code>
/// time FRAMES SECONDS
/// scene NAME
/// entity PATH ACTIVE PX PY PZ RX RY RZ RW SX SY SZ
/// owner PATH TYPE.FIELD COLOUR[,COLOUR...]
/// grid PATH TYPE.FIELD XCOUNTxZCOUNT CELLS
/// </code>
/// The first line gives the frames stepped and the game time reached. Scenes come in order, the scene kept across loads first, then the loaded scenes in load
/// order; each scene's entities follow it depth first, in child order. An entity gives whether
/// it is active in the hierarchy (1 or 0), its world position, world rotation (x y z w) and
/// local scale. PATH is the names from the scene's root down, joined by '/', each with its
/// index among its siblings: <c>Level[1]/Bridge[0]</c>. After an entity come its behaviours'
/// colour owners and grids, behaviours in their order on the entity, fields in declaration
/// order from the base type down: an <c>owner</c> line for every instance field holding a
/// colour group (a picker's colour, a bridge's owner; a list of groups gives them all, '-'
/// stands for none), a <c>grid</c> line for every instance field holding grid data, one
/// character a cell in index order, '#' full and '.' empty. Numbers are written so that
/// they read back as the same float (invariant culture, round trip), so the smallest drift shows.
/// </summary>
public sealed class WorldChecksum
{
    private static readonly Dictionary<Type, WatchedField[]> FieldsByType = new();

    private WorldChecksum(string hex, int entities, int owners, int grids)
    {
        Hex = hex;
        Entities = entities;
        Owners = owners;
        Grids = grids;
    }

    /// <summary>16 lower-case hex digits.</summary>
    public string Hex { get; }

    public int Entities { get; }

    /// <summary>Colour-owner lines: pickers and other fields that hold a colour.</summary>
    public int Owners { get; }

    public int Grids { get; }

    public static WorldChecksum Compute(GameHost host)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        var (entities, owners, grids) = Describe(host, text);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return new WorldChecksum(Convert.ToHexStringLower(hash, 0, 8), entities, owners, grids);
    }

    /// <summary>Writes the text the checksum is taken of (to compare two runs line by line).</summary>
    public static (int Entities, int Owners, int Grids) Describe(GameHost host, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        var counts = new Counts();
        output.Write($"time {host.Time.FrameCount} {host.Time.TimeAsDouble.ToString("R", CultureInfo.InvariantCulture)}\n");
        WriteScene(host.Scenes.KeptScene, output, counts);
        foreach (var scene in host.Scenes.Scenes) WriteScene(scene, output, counts);
        return (counts.Entities, counts.Owners, counts.Grids);
    }

    public override string ToString() => $"{Hex} ({Entities} entities, {Owners} colour owners, {Grids} grids)";

    private sealed class Counts
    {
        public int Entities, Owners, Grids;
    }

    private static void WriteScene(Scene scene, TextWriter o, Counts counts)
    {
        o.Write("scene ");
        o.Write(scene.Name);
        o.Write('\n');
        var roots = scene.RootEntities;
        for (int i = 0; i < roots.Count; i++) WriteEntity(roots[i], Segment(roots[i], i), o, counts);
    }

    private static string Segment(Entity e, int index) => $"{e.Name}[{index}]";

    private static void WriteEntity(Entity e, string path, TextWriter o, Counts counts)
    {
        counts.Entities++;
        var p = e.Position;
        var r = e.Rotation;
        var s = e.LocalScale;
        o.Write($"entity {path} {(e.ActiveInHierarchy ? 1 : 0)} {F(p.X)} {F(p.Y)} {F(p.Z)} {F(r.X)} {F(r.Y)} {F(r.Z)} {F(r.W)} {F(s.X)} {F(s.Y)} {F(s.Z)}\n");
        foreach (var b in e.Behaviours)
        {
            foreach (var field in FieldsOf(b.GetType()))
            {
                var value = field.Field.GetValue(b);
                if (field.IsGrid)
                {
                    foreach (var grid in Items<GridData>(value))
                    {
                        counts.Grids++;
                        o.Write($"grid {path} {field.Name} {grid.xCount}x{grid.zCount} {Cells(grid)}\n");
                    }
                }
                else
                {
                    counts.Owners++;
                    var names = Items<AtlasGroup>(value).Select(g => g.Name).ToList();
                    o.Write($"owner {path} {field.Name} {(names.Count == 0 ? "-" : string.Join(",", names))}\n");
                }
            }
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) WriteEntity(children[i], path + "/" + Segment(children[i], i), o, counts);
    }

    private static string Cells(GridData grid)
    {
        var cells = grid._grid;
        if (cells.Length == 0) return "-";
        var chars = new char[cells.Length];
        for (int i = 0; i < cells.Length; i++) chars[i] = cells[i].isFull ? '#' : '.';
        return new string(chars);
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    // A field holds one item, none (null), or a list of them (an array, a list).
    private static IEnumerable<T> Items<T>(object? value) where T : class
    {
        switch (value)
        {
            case T one:
                yield return one;
                break;
            case IEnumerable many:
                foreach (var item in many)
                    if (item is T t) yield return t;
                break;
        }
    }

    private readonly record struct WatchedField(FieldInfo Field, string Name, bool IsGrid);

    private static WatchedField[] FieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var known)) return known;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var list = new List<WatchedField>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             .OrderBy(f => f.MetadataToken))
                {
                    bool grid = Holds<GridData>(f.FieldType);
                    if (!grid && !Holds<AtlasGroup>(f.FieldType)) continue;
                    list.Add(new WatchedField(f, $"{t.Name}.{MemberName(f)}", grid));
                }
            }
            return FieldsByType[type] = list.ToArray();
        }
    }

    private static bool Holds<T>(Type fieldType)
    {
        if (typeof(T).IsAssignableFrom(fieldType)) return true;
        if (fieldType.IsArray) return typeof(T).IsAssignableFrom(fieldType.GetElementType()!);
        return fieldType.IsGenericType && typeof(IEnumerable).IsAssignableFrom(fieldType)
            && fieldType.GetGenericArguments() is [var item] && typeof(T).IsAssignableFrom(item);
    }

    // An auto-property's field is named after the property.
    private static string MemberName(FieldInfo f)
    {
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end ? n[1..end] : n;
    }
}
