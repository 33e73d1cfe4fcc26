using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>The swing trail: a short bright ribbon behind the weapon's head that fades in a fifth of a second.</summary>
public static class RiderTrail
{
    private static GameObject? _template;

    public static GameObject Template()
    {
        if (_template.IsAlive()) return _template;
        _template = Prefab.Build("swing_trail", go =>
        {
            var t = go.AddComponent<TrailRenderer>();
            t.time = 0.2f;
            t.minVertexDistance = 0.03f;
            t.startWidth = 0.26f;
            t.endWidth = 0.02f;
            t.colorGradient = new Gradient(new GradientKey(new Color(1f, 0.97f, 0.85f, 0.9f), 0f),
                new GradientKey(new Color(1f, 0.78f, 0.35f, 0.5f), 0.45f), new GradientKey(new Color(1f, 0.6f, 0.2f, 0f), 1f));
            t.material = new Material(ShaderKind.Transparent, Color.white, new Color(1f, 0.85f, 0.55f, 1f));
        });
        return _template;
    }
}
