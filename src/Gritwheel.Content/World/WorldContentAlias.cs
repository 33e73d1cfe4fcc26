namespace Gritwheel.Content.World;

/// <summary>The same registration under the world folder's name, for callers that reach it from there.</summary>
public static class WorldContent
{
    public static void Register() => Gritwheel.Content.WorldContent.Register();
}
