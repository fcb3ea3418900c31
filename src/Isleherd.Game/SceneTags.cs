/// <summary>The herdsman's tag, which the builders give him and the volumes he walks into and the autopilot look for.</summary>
public static class SceneTags
{
    public const string Player = "Player";
}
