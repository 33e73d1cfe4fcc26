using System.Globalization;
using System.Text;
using System.Xml;
using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>
/// The level layout reader. Only places in the tree and attributes matter, never element names: the
/// root's first child is the top object; every object element's first child is its transform; the rest
/// are child objects. A broken element is logged once with the layout's name and its path, and skipped
/// with everything under it; the rest of the level is built. A layout that cannot be read at all (not
/// XML, nested too deep, too many objects) gives way to the copy shipped inside the game.
/// </summary>
public partial class SceneMgr
{
    public const string FixTransformAsset = "FixTransform";
    public const string BornAsset = "Born";
    public const string CameraPosAsset = "CameraPos";
    public const string MismatchLog = "载入时，对象不匹配... ";

    /// <summary>Objects inside objects; the deepest shipped layout has 3, so a deeper one is damage.</summary>
    public const int MaxLayoutDepth = 64;

    /// <summary>Objects in one layout; the fullest shipped layout has about 600.</summary>
    public const int MaxLayoutObjects = 20000;

    /// <summary>Elements of any kind in one layout, so junk between the objects cannot run the reader on for ever.</summary>
    public const int MaxLayoutElements = 10 * MaxLayoutObjects;

    /// <summary>How far from the start marker an object may stand, in metres; the longest road is under 3 km.</summary>
    public const float MaxLayoutReach = 10000f;

    static SceneMgr()
    {
        // A layout saved by an editor in a legacy code page ("GB2312") says so in its declaration.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>
    /// Builds the layout of that name: the patch's (or the resource package's) copy, and when that cannot be
    /// read, the built-in copy, with one error line. Returns the top object, or null when nothing was built.
    /// </summary>
    public GameObject? LoadLevelXML(string name)
    {
        var replacement = DataManager.LevelXmlOverride(name, out var from);
        if (replacement != null)
        {
            var doc = LayoutDocument.Read(replacement, out var why);
            if (why == null) return Build(name, doc);
            var shipped = DataManager.LevelXmlBuiltIn(name);
            Log.Error($"Level layout {name} from {from}: {why}; " +
                      (shipped != null ? "the built-in copy is used instead." : "there is no built-in copy, nothing built from it."));
            return shipped != null ? BuildLevelXML(name, shipped) : null;
        }
        var bytes = DataManager.LevelXmlBuiltIn(name);
        if (bytes == null)
        {
            Log.Error($"LoadLevelXML: no layout named {name}");
            return null;
        }
        return BuildLevelXML(name, bytes);
    }

    /// <summary>Builds a layout from its bytes (the name is for the log).</summary>
    public static GameObject? BuildLevelXML(string name, byte[] bytes)
    {
        var doc = LayoutDocument.Read(bytes, out var why);
        if (why == null) return Build(name, doc);
        Log.Error($"Level layout {name}: {why}; nothing built from it.");
        return null;
    }

    private static GameObject? Build(string name, LayoutDocument? doc)
    {
        var top = doc?.Top;
        if (top == null) return null;
        string path = "/" + top.Name;
        if (top.NoTransform)
        {
            Log.Error($"Level layout {name}: element {path} has no transform; nothing built from it.");
            return null;
        }
        if (!Refused(name, path, top, null))
        {
            var topObj = new GameObject(top.Name);
            top.Pose.ApplyTo(topObj.transform);
            BuildChildren(name, path, top, topObj.transform);
            return topObj;
        }
        return null;
    }

    // Recursion is bounded: the reader refuses layouts nested deeper than MaxLayoutDepth.
    private static void BuildChildren(string layout, string path, LayoutObject node, Transform parent)
    {
        var children = node.Children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) BuildChild(layout, path, children[i], i, parent);
    }

    /// <summary>True (logged) when an element's transform cannot be taken: a bad number, or a place far off the road.</summary>
    private static bool Refused(string layout, string path, LayoutObject node, Transform? parent)
    {
        if (node.BadNumber != null)
        {
            Log.Error($"Level layout {layout}: element {path} has a bad number \"{node.BadNumber}\" in its transform; skipped.");
            return true;
        }
        if (!node.Pose.Present) return false;
        var at = parent != null ? parent.TransformPoint(node.Pose.Position) : node.Pose.Position;
        var start = Born.inst.IsAlive() ? Born.inst!.transform.position : Vector3.Zero;
        float reach = Vector3.Distance(at, start);
        if (float.IsFinite(reach) && reach <= MaxLayoutReach) return false;
        Log.Error(FormattableString.Invariant(
            $"Level layout {layout}: element {path} lies at ({at.X}, {at.Y}, {at.Z}), more than {MaxLayoutReach} m from the start marker; skipped."));
        return true;
    }

    private static void BuildChild(string layout, string parentPath, LayoutObject node, int index, Transform parent)
    {
        string objName = node.Name;
        string asset = node.Asset;
        string path = $"{parentPath}/{objName}[{index}]";

        if (node.NoTransform)
        {
            Log.Error($"Level layout {layout}: element {path} has no transform; skipped.");
            return;
        }
        if (Refused(layout, path, node, parent)) return;

        GameObject obj;
        switch (asset)
        {
            case "":
                obj = NewChild(objName, parent);
                break;
            case FixTransformAsset:
                if (index >= parent.childCount)
                {
                    Log.Error($"Level layout {layout}: element {path} fixes child {index} of {parent.gameObject.name}, which has only {parent.childCount}; skipped.");
                    return;
                }
                obj = parent.GetChild(index).gameObject;
                if (obj.name != objName)
                {
                    Log.Error(MismatchLog + objName + " " + obj.name);
                    return;
                }
                break;
            case BornAsset:
                obj = NewChild(objName, parent);
                obj.AddComponent<Born>();
                break;
            case CameraPosAsset:
                obj = NewChild(objName, parent);
                obj.AddComponent<CameraPos>();
                break;
            default:
            {
                uint npcId = 0;
                bool moto = asset.Contains("prefabs/moto/");
                bool npc = !moto && asset.Contains("prefabs/npc/");
                if ((moto || npc) && !TryParseNpcId(node.NpcId, out npcId))
                {
                    Log.Error($"Level layout {layout}: element {path} has a bad npcID \"{node.NpcId}\"; skipped.");
                    return;
                }
                if (DataManager.LoadResource(asset) is not GameObject model)
                {
                    Log.Error($"Level layout {layout}: element {path} names the resource \"{asset}\", which is not a model; skipped.");
                    return;
                }
                obj = Instantiate(model, parent);
                if (moto) obj.AddComponent<NPC>()._npcId = npcId;
                else if (npc && obj.GetComponent<NPC>() is { } marker) marker._npcId = npcId;
                break;
            }
        }

        obj.name = objName;
        obj.transform.SetAsLastSibling();
        node.Pose.ApplyTo(obj.transform);
        BuildChildren(layout, path, node, obj.transform);
    }

    private static GameObject NewChild(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, true);
        return go;
    }

    /// <summary>
    /// Surrounding spaces are accepted, as in " 7 ", while "-1", "1.5" and empty text are refused.
    /// </summary>
    private static bool TryParseNpcId(string text, out uint id) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);

    internal struct Pose
    {
        public bool Present;
        public Vector3 Position, Euler, Scale;

        public readonly void ApplyTo(Transform t)
        {
            if (!Present) return;
            t.localPosition = Position;
            t.localEulerAngles = Euler;
            t.localScale = Scale;
        }
    }

    /// <summary>One object element as read: what the builder needs of it, and what was wrong with it.</summary>
    internal sealed class LayoutObject
    {
        public string Name = "", Asset = "", NpcId = "";
        /// <summary>The first child was missing or was itself an object: there is no transform.</summary>
        public bool NoTransform;
        /// <summary>The first unreadable number of the transform ("position.x=1,5"), or null.</summary>
        public string? BadNumber;
        public Pose Pose;
        public List<LayoutObject>? Children;

        // position, rotation, scale as written; all three or none is applied
        internal string?[]? Raw;
        internal bool SawTransform;
    }

    /// <summary>
    /// A layout read in one pass over its bytes into the few things the builder uses; no document tree is
    /// kept, no recursion is used, and reading stops at the first sign that the layout is too big or too deep.
    /// </summary>
    internal sealed class LayoutDocument
    {
        public LayoutObject? Top;

        private enum Role { Root, Object, Transform, Vector, Ignored }

        private struct Frame
        {
            public Role Role;
            public LayoutObject? Obj;
            public int Depth;  // of an object: 1 for the top object
            public int ChildElements;
        }

        private static readonly string[] VectorNames = { "position", "rotation", "scale" };

        /// <summary>
        /// Reads a layout; <paramref name="why"/> says why it could not be read (null when it could: the
        /// document may still be empty, which builds nothing).
        /// </summary>
        public static LayoutDocument? Read(byte[] bytes, out string? why)
        {
            why = null;
            var doc = new LayoutDocument();
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true,
                IgnoreComments = true, IgnoreProcessingInstructions = true, CloseInput = true,
            };
            var stack = new List<Frame>(8);
            int elements = 0, objects = 0;
            try
            {
                // From the bytes, so a byte-order mark and a declared encoding are honoured.
                using var xr = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
                while (xr.Read())
                {
                    if (xr.NodeType == XmlNodeType.EndElement)
                    {
                        Close(stack[^1]);
                        stack.RemoveAt(stack.Count - 1);
                        continue;
                    }
                    if (xr.NodeType != XmlNodeType.Element) continue;
                    if (++elements > MaxLayoutElements)
                    {
                        why = $"more than {MaxLayoutElements} elements";
                        return null;
                    }
                    var frame = Open(xr, stack, doc);
                    if (frame.Role == Role.Object && frame.Obj != doc.Top)
                    {
                        if (++objects > MaxLayoutObjects)
                        {
                            why = $"more than {MaxLayoutObjects} objects";
                            return null;
                        }
                        if (frame.Depth > MaxLayoutDepth)
                        {
                            why = $"objects nested more than {MaxLayoutDepth} deep";
                            return null;
                        }
                    }
                    if (xr.IsEmptyElement) Close(frame);
                    else stack.Add(frame);
                }
            }
            catch (Exception e) when (e is XmlException or DecoderFallbackException or ArgumentException or NotSupportedException)
            {
                why = $"not a readable XML document ({e.Message})";
                return null;
            }
            return doc;
        }

        /// <summary>What a new element is, from its place: the parent's role and how many elements came before it.</summary>
        private static Frame Open(XmlReader xr, List<Frame> stack, LayoutDocument doc)
        {
            if (stack.Count == 0) return new Frame { Role = Role.Root };
            int at = stack.Count - 1;
            var parent = stack[at];
            int index = parent.ChildElements++;
            stack[at] = parent;
            switch (parent.Role)
            {
                case Role.Root when index == 0:
                    doc.Top = NewObject(xr);
                    return new Frame { Role = Role.Object, Obj = doc.Top, Depth = 1 };
                case Role.Object:
                {
                    var obj = parent.Obj!;
                    if (index == 0)
                    {
                        // A writer that left the transform out put a child object in its place.
                        if (xr.GetAttribute("objectName") != null || xr.GetAttribute("objectAsset") != null)
                        {
                            obj.NoTransform = true;
                            return new Frame { Role = Role.Ignored };
                        }
                        obj.SawTransform = true;
                        obj.Raw = new string?[9];
                        return new Frame { Role = Role.Transform, Obj = obj };
                    }
                    // Under a broken element nothing is built: everything under it is skipped with it.
                    if (obj.NoTransform || obj.BadNumber != null) return new Frame { Role = Role.Ignored };
                    var child = NewObject(xr);
                    (obj.Children ??= new List<LayoutObject>()).Add(child);
                    return new Frame { Role = Role.Object, Obj = child, Depth = parent.Depth + 1 };
                }
                case Role.Transform:
                {
                    int v = Array.IndexOf(VectorNames, xr.LocalName);
                    var raw = parent.Obj!.Raw!;
                    // The first of each kind counts.
                    if (v < 0 || raw[v * 3] != null) return new Frame { Role = Role.Ignored };
                    raw[v * 3] = xr.GetAttribute("x") ?? "";
                    raw[v * 3 + 1] = xr.GetAttribute("y") ?? "";
                    raw[v * 3 + 2] = xr.GetAttribute("z") ?? "";
                    return new Frame { Role = Role.Vector };
                }
                default:
                    return new Frame { Role = Role.Ignored };
            }
        }

        private static LayoutObject NewObject(XmlReader xr) => new()
        {
            Name = xr.GetAttribute("objectName") ?? "",
            Asset = xr.GetAttribute("objectAsset") ?? "",
            NpcId = xr.GetAttribute("npcID") ?? "",
        };

        private static void Close(Frame frame)
        {
            if (frame.Role == Role.Transform) TakePose(frame.Obj!);
            else if (frame.Role == Role.Object && !frame.Obj!.SawTransform) frame.Obj.NoTransform = true;
        }

        /// <summary>Position, rotation and scale; all three or nothing is applied. A bad number breaks the element.</summary>
        private static void TakePose(LayoutObject obj)
        {
            var raw = obj.Raw!;
            obj.Raw = null;
            if (raw[0] == null || raw[3] == null || raw[6] == null) return;
            Span<float> f = stackalloc float[9];
            for (int i = 0; i < 9; i++)
            {
                if (float.TryParse(raw[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) && float.IsFinite(f[i])) continue;
                obj.BadNumber = $"{VectorNames[i / 3]}.{"xyz"[i % 3]}={raw[i]}";
                return;
            }
            obj.Pose = new Pose
            {
                Present = true,
                Position = new Vector3(f[0], f[1], f[2]),
                Euler = new Vector3(f[3], f[4], f[5]),
                Scale = new Vector3(f[6], f[7], f[8]),
            };
        }
    }
}
