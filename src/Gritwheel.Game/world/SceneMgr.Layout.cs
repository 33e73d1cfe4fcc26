/*
 * Turns the XML text of a level layout into a tree of game objects. The text is parsed into a
 * document and the top object is made from the root's first element. Two methods then call each
 * other down the tree: one walks the child elements in order, the other makes or finds one object,
 * places it and goes on to its children. No state is kept between calls; the layout name and the
 * growing path are passed along for the log. A parent has to exist before its children, because
 * they are attached to it or looked up under it.
 */
using System.Globalization;
using System.Xml;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The level layout reader. Only places in the tree and attributes matter, never element names: the
/// root's first child is the top object; every object element's first child is its transform; the rest
/// are child objects. A broken element is logged once with the layout's name and its path, and skipped
/// with everything under it; the rest of the level is built.
/// </summary>
public partial class SceneMgr
{
    public const string FixTransformAsset = "FixTransform";
    public const string BornAsset = "Born";
    public const string CameraPosAsset = "CameraPos";
    public const string MismatchLog = "载入时，对象不匹配... ";

    /// <summary>Builds the layout of that name; returns the top object, or null when nothing could be built.</summary>
    public GameObject? LoadLevelXML(string name) => BuildLevelXML(name, DataManager.LoadLevelXML(name));

    /// <summary>Builds a layout from its text (the name is for the log).</summary>
    public static GameObject? BuildLevelXML(string name, TextReader? reader)
    {
        if (reader == null) return null; // the lookup has logged the missing layout
        var doc = new XmlDocument { PreserveWhitespace = false, XmlResolver = null };
        try
        {
            // A DTD in the text makes the reader throw an XmlException, which the catch below
            // turns into a log line and null. With no resolver, nothing outside the text is
            // fetched.
            using (reader)
            using (var xr = XmlReader.Create(reader, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true, IgnoreComments = true, IgnoreProcessingInstructions = true }))
                doc.Load(xr);
        }
        catch (XmlException e)
        {
            Log.Error($"Level layout {name}: not a readable XML document ({e.Message}); nothing built from it.");
            return null;
        }
        var root = doc.DocumentElement;
        var top = root == null ? null : FirstElement(root);
        if (top == null) return null;

        string topName = top.GetAttribute("objectName");
        string path = "/" + topName;
        var transformEl = FirstElement(top);
        if (transformEl == null || IsObjectElement(transformEl))
        {
            Log.Error($"Level layout {name}: element {path} has no transform; nothing built from it.");
            return null;
        }
        // The pose is read before the object is made, so a bad number leaves no half-built top
        // object in the scene.
        if (!ReadTransform(name, path, transformEl, out var pose)) return null;
        var topObj = new GameObject(topName);
        pose.ApplyTo(topObj.transform);
        BuildChildren(name, path, top, transformEl, topObj.transform);
        return topObj;
    }

    /// <summary>
    /// Starts after the transform element, so the transform is not taken for a child. The index
    /// counts elements, not built objects: it moves on even when a child was skipped, so if the
    /// second of three is broken, the third still has index 2.
    /// </summary>
    private static void BuildChildren(string layout, string path, XmlElement element, XmlElement transformEl, Transform parent)
    {
        int index = 0;
        for (var n = transformEl.NextSibling; n != null; n = n.NextSibling)
        {
            if (n is not XmlElement child) continue;
            BuildChild(layout, path, child, index, parent);
            index++;
        }
    }

    private static void BuildChild(string layout, string parentPath, XmlElement el, int index, Transform parent)
    {
        // GetAttribute gives an empty string for a missing attribute, so an element without
        // objectAsset takes the plain-object case below.
        string objName = el.GetAttribute("objectName");
        string asset = el.GetAttribute("objectAsset");
        string path = $"{parentPath}/{objName}[{index}]";

        var transformEl = FirstElement(el);
        if (transformEl == null || IsObjectElement(transformEl))
        {
            Log.Error($"Level layout {layout}: element {path} has no transform; skipped.");
            return;
        }
        // Checked before a model is loaded or an object made, so returning here leaves nothing to
        // clean up.
        if (!ReadTransform(layout, path, transformEl, out var pose)) return;

        GameObject obj;
        switch (asset)
        {
            case "":
                obj = NewChild(objName, parent);
                break;
            // Makes no object: it adjusts a child the parent already has, such as one that came
            // with the parent's model. Both the index and the name must match; otherwise the
            // element and everything under it is skipped.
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
                // Only models under these two paths need an npcID. For them a missing attribute
                // reads as empty text, does not parse and skips the element; for other assets the
                // attribute is not read.
                uint npcId = 0;
                bool moto = asset.Contains("prefabs/moto/");
                bool npc = !moto && asset.Contains("prefabs/npc/");
                if ((moto || npc) && !TryParseNpcId(el.GetAttribute("npcID"), out npcId))
                {
                    Log.Error($"Level layout {layout}: element {path} has a bad npcID \"{el.GetAttribute("npcID")}\"; skipped.");
                    return;
                }
                if (DataManager.LoadResource(asset) is not GameObject model)
                {
                    Log.Error($"Level layout {layout}: element {path} names the resource \"{asset}\", which is not a model; skipped.");
                    return;
                }
                obj = Instantiate(model, parent);
                // A moto model is given a new NPC component, while an npc model must bring its
                // own. One without it is still built, but its id is not stored anywhere.
                if (moto) obj.AddComponent<NPC>()._npcId = npcId;
                else if (npc && obj.GetComponent<NPC>() is { } marker) marker._npcId = npcId;
                break;
            }
        }

        obj.name = objName;
        obj.transform.SetAsLastSibling();
        // The pose values are local to the parent, so they are written once the object hangs under
        // it.
        pose.ApplyTo(obj.transform);
        BuildChildren(layout, path, el, transformEl, obj.transform);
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

    private static XmlElement? FirstElement(XmlNode node)
    {
        for (var n = node.FirstChild; n != null; n = n.NextSibling)
            if (n is XmlElement e) return e;
        return null;
    }

    /// <summary>An object element where a transform should be: a writer left the transform out.</summary>
    private static bool IsObjectElement(XmlElement e) => e.HasAttribute("objectName") || e.HasAttribute("objectAsset");

    /// <summary>
    /// The default value has Present false, and ApplyTo then leaves the object with the pose it
    /// already has.
    /// </summary>
    private struct Pose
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

    /// <summary>Reads position, rotation and scale; all three or nothing is applied. False (logged) on a bad number.</summary>
    private static bool ReadTransform(string layout, string path, XmlElement transformEl, out Pose pose)
    {
        pose = default;
        XmlElement? p = null, r = null, s = null;
        for (var n = transformEl.FirstChild; n != null; n = n.NextSibling)
        {
            if (n is not XmlElement e) continue;
            switch (e.Name)
            {
                // If a part appears twice, the first one counts.
                case "position": p ??= e; break;
                case "rotation": r ??= e; break;
                case "scale": s ??= e; break;
            }
        }
        // A missing part is not an error: the object is still built, with Present false. An
        // element with only a position therefore has that position ignored too.
        if (p == null || r == null || s == null) return true;
        // The chain stops at the first vector that fails, so bad names that attribute.
        if (!ReadVector(p, out pose.Position, out var bad) || !ReadVector(r, out pose.Euler, out bad) || !ReadVector(s, out pose.Scale, out bad))
        {
            Log.Error($"Level layout {layout}: element {path} has a bad number \"{bad}\" in its transform; skipped.");
            return false;
        }
        // Set only after all three vectors have parsed, so a partly filled pose is never applied.
        pose.Present = true;
        return true;
    }

    private static bool ReadVector(XmlElement e, out Vector3 v, out string bad)
    {
        // The check below stops at the first bad attribute, so the out values need a value
        // beforehand.
        v = default;
        bad = "";
        if (!ReadFloat(e, "x", out v.X, ref bad) || !ReadFloat(e, "y", out v.Y, ref bad) || !ReadFloat(e, "z", out v.Z, ref bad)) return false;
        return true;
    }

    /// <summary>
    /// The invariant culture keeps "1.5" readable whatever the system's decimal sign. NaN and
    /// infinities can parse, so IsFinite refuses them separately. A missing attribute is empty text
    /// and fails; it does not count as 0. The message looks like position.x=abc.
    /// </summary>
    private static bool ReadFloat(XmlElement e, string attr, out float f, ref string bad)
    {
        string text = e.GetAttribute(attr);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return true;
        bad = $"{e.Name}.{attr}={text}";
        return false;
    }
}
