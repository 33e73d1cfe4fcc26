using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>
/// Plainer copies of the models that come in numbers (riders, motorbikes, wheels, coins), drawn past
/// <see cref="Distance"/>: there a rider is a few dozen pixels tall and half the facets look the same, while
/// every triangle costs the renderer as much as a near one.
/// </summary>
internal static class FarModels
{
    /// <summary>Metres from the camera past which the far copy is drawn; the player's own bike stays nearer.</summary>
    public const float Distance = 12f;

    /// <summary>Metres past which a coin or a gem is not drawn at all: there it is two or three pixels across, and
    /// two thirds into the fog.</summary>
    public const float SmallItemDistance = 130f;

    /// <summary>The share of facets the far copy's round shapes keep.</summary>
    public const float Share = 0.45f;

    /// <summary>Builds the model near and far and gives both to <paramref name="r"/>.</summary>
    public static MeshRenderer Give(MeshRenderer r, Func<Mesh> build)
    {
        var (near, far) = MeshBuilder.WithFarCopy(build, Share);
        r.mesh = near;
        if (far.triangles.Length < near.triangles.Length)
        {
            far.name = near.name + "-far";
            r.farMesh = far;
            r.farDistance = Distance;
        }
        return r;
    }
}
