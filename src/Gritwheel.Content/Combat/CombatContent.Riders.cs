using Gritwheel.Engine;

namespace Gritwheel.Content.Combat;

/// <summary>Twelve computer-rider looks: a helmet colour and a suit colour each, told apart at a glance.</summary>
public static partial class CombatContent
{
    public const int NpcLookCount = 12;
    public const string NpcHelmetPath = "materials/npc/helmet_";
    public const string NpcBodyPath = "materials/npc/body_";

    private static readonly (string helmet, string body)[] NpcLooks =
    {
        ("#e23b2e", "#2b2f36"), ("#f2b31a", "#1f4fa8"), ("#2aa58e", "#f2efe6"), ("#7c3fc4", "#e8d24a"),
        ("#f07c1e", "#23272c"), ("#1f8fe0", "#d8382c"), ("#e8e8ea", "#c4203a"), ("#3cbf4a", "#3a2a60"),
        ("#ff5fa2", "#1c1c1f"), ("#17324f", "#f08a1e"), ("#b5b9c0", "#2f7d3a"), ("#ffd400", "#7a1f1f"),
    };

    /// <summary>The resource path of look <paramref name="i"/> (1-based, two digits).</summary>
    public static string NpcHelmet(int i) => NpcHelmetPath + i.ToString("00");
    public static string NpcBody(int i) => NpcBodyPath + i.ToString("00");

    private static void RegisterNpcMaterials()
    {
        for (int i = 0; i < NpcLooks.Length; i++)
        {
            var (helmet, body) = NpcLooks[i];
            int n = i + 1;
            Resources.Register(NpcHelmet(n), new Material(ShaderKind.Lit, Color.Hex(helmet), Color.Hex(helmet) * 0.08f) { name = "npc_helmet_" + n });
            Resources.Register(NpcBody(n), new Material(ShaderKind.Lit, Color.Hex(body)) { name = "npc_body_" + n });
        }
    }

    /// <summary>The helmet materials in look order, for the scene manager's hand-out list.</summary>
    public static Material[] NpcHelmetMaterials() => Looks(NpcHelmet);

    /// <summary>The body materials in look order, for the scene manager's hand-out list.</summary>
    public static Material[] NpcBodyMaterials() => Looks(NpcBody);

    private static Material[] Looks(Func<int, string> path)
    {
        Register();
        var arr = new Material[NpcLookCount];
        for (int i = 0; i < NpcLookCount; i++) arr[i] = Resources.Load<Material>(path(i + 1))!;
        return arr;
    }
}
