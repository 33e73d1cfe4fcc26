/*
 * Builds a level layout as XML text in memory and returns it as a string, leaving file writing to
 * the caller. Write opens the root and one top object, then Object walks each Placed tree depth
 * first, adding two spaces of indent per level. Transform and F do the number formatting, and the
 * one StringBuilder passed down collects the output in document order.
 */
using System.Globalization;
using System.Text;

namespace Gritwheel.LevelGen;

/// <summary>One object of a layout: what it is, where, and (for riders) which rider.</summary>
public sealed record Placed(string Name, string Asset, float X, float Y, float Z, float RotY = 0f, uint NpcId = 0, float RotX = 0f)
{
    /// <summary>
    /// Child objects are written nested inside this one, in list order. The list starts empty and
    /// is filled after construction.
    /// </summary>
    public List<Placed> Children { get; } = new();
}

/// <summary>Writes the layout XML: a root, the top object, each object's transform first and its children after.</summary>
public static class LayoutWriter
{
    public static string Write(string topName, IReadOnlyList<Placed> objects)
    {
        var sb = new StringBuilder();
        sb.Append("<level>\n");
        sb.Append("  <object objectName=\"").Append(topName).Append("\">\n");
        Transform(sb, "    ", 0, 0, 0, 0, 0);
        foreach (var o in objects) Object(sb, "    ", o);
        sb.Append("  </object>\n</level>\n");
        return sb.ToString();
    }

    private static void Object(StringBuilder sb, string indent, Placed o)
    {
        sb.Append(indent).Append("<object objectName=\"").Append(o.Name).Append('"');
        // An empty Asset or a zero NpcId means "none", so the attribute is left out.
        if (o.Asset.Length > 0) sb.Append(" objectAsset=\"").Append(o.Asset).Append('"');
        if (o.NpcId != 0) sb.Append(" npcID=\"").Append(o.NpcId.ToString(CultureInfo.InvariantCulture)).Append('"');
        sb.Append(">\n");
        Transform(sb, indent + "  ", o.X, o.Y, o.Z, o.RotY, o.RotX);
        foreach (var c in o.Children) Object(sb, indent + "  ", c);
        sb.Append(indent).Append("</object>\n");
    }

    private static void Transform(StringBuilder sb, string indent, float x, float y, float z, float ry, float rx)
    {
        sb.Append(indent).Append("<transform>")
          .Append("<position x=\"").Append(F(x)).Append("\" y=\"").Append(F(y)).Append("\" z=\"").Append(F(z)).Append("\"/>")
          .Append("<rotation x=\"").Append(F(rx)).Append("\" y=\"").Append(F(ry)).Append("\" z=\"0\"/>")
          .Append("<scale x=\"1\" y=\"1\" z=\"1\"/>")
          .Append("</transform>\n");
    }

    /// <summary>
    /// Two decimals at most, trailing zeros dropped, and a dot on every locale: 3.14159 gives
    /// "3.14", 5 gives "5".
    /// </summary>
    private static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}
