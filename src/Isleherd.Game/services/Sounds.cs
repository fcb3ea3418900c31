using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Audio;
using Isleherd.Engine.Devices;
using Isleherd.Engine.UI;

namespace Isleherd.Game;

/// <summary>
/// The game's sounds by name, with their category, loudness before the mixer, length and cap on copies
/// ringing at once; and the calls the game plays them through. Game code names sounds, never samples:
/// what each one sounds like is in <see cref="SoundDesigns"/>.
/// </summary>
public static class Sounds
{
    public const string TakeCow = "take-cow";
    public const string CowEat = "cow-eat";
    public const string CowFull = "cow-full";
    public const string CowLevel = "cow-level";
    public const string Pour = "pour";
    public const string Clink = "bottle-clink";
    public const string Coin = "coin";
    public const string GateTick = "gate-tick";
    public const string GateChime = "gate-chime";
    public const string IslandRise = "island-rise";
    public const string Register = "register";
    public const string Knock = "knock";
    public const string Bell = "bell";
    public const string Hire = "hire";
    public const string TutorialPop = "tutorial-pop";
    public const string Click = "click";

    /// <summary>At most one crunch per herd in this many seconds, however many of its cows bite.</summary>
    public const double CrunchEvery = 0.5;

    /// <summary>Every sound the game names. Lengths are those of <see cref="SoundDesigns"/>.</summary>
    public static readonly IReadOnlyList<SoundInfo> All =
    [
        new(TakeCow, SoundCategory.Effects, 0.55f, 0.42f, 3),
        new(CowEat, SoundCategory.Effects, 0.3f, 0.2f, 4),
        new(CowFull, SoundCategory.Effects, 0.45f, 0.7f, 3),
        new(CowLevel, SoundCategory.Effects, 0.55f, 0.75f, 2, Ducks: true),
        new(Pour, SoundCategory.Effects, 0.4f, 0.6f, 2),
        new(Clink, SoundCategory.Effects, 0.35f, 0.3f, 4),
        new(Coin, SoundCategory.Effects, 0.35f, 0.35f, 4),
        new(GateTick, SoundCategory.Effects, 0.35f, 0.07f, 3),
        new(GateChime, SoundCategory.Effects, 0.55f, 1.0f, 1),
        new(IslandRise, SoundCategory.Effects, 0.6f, 2.2f, 1, Ducks: true),
        new(Register, SoundCategory.Effects, 0.5f, 0.6f, 2),
        new(Knock, SoundCategory.Effects, 0.5f, 0.16f, 2),
        new(Bell, SoundCategory.Effects, 0.5f, 1.8f, 1),
        new(Hire, SoundCategory.Effects, 0.55f, 0.55f, 1, Ducks: true),
        new(TutorialPop, SoundCategory.Effects, 0.4f, 0.14f, 2),
        new(Click, SoundCategory.Effects, 0.35f, 0.06f, 3),
    ];

    /// <summary>Gives the mixer the game's sounds and the scene the listener that follows its camera.</summary>
    public static void Install(Scene scene)
    {
        _ = Mixer;
        scene.GetSystem<AudioListenerSystem>();
    }

    /// <summary>Plays a sound from a place in the world.</summary>
    public static void At(string sound, Vector3 position, float pitch = 1f) => Mixer.Play(sound, position, pitch);

    /// <summary>Plays a sound of the interface.</summary>
    public static void Ui(string sound, float pitch = 1f) => Mixer.PlayInterface(sound, pitch);

    // The mixer in use, knowing the game's sounds whoever installed it.
    private static AudioMixer Mixer
    {
        get
        {
            var mixer = DeviceServices.Audio;
            if (mixer.Info(Click) == null) mixer.Define(All);
            return mixer;
        }
    }

    /// <summary>Makes <paramref name="button"/> click audibly when pressed (buy buttons ring their own sounds instead).</summary>
    public static Button Clicks(this Button button)
    {
        button.AddListener(ClickSound);
        return button;
    }

    private static readonly Action ClickSound = () => Ui(Click);

    /// <summary>A pitch <paramref name="steps"/> semitones up, held to two octaves.</summary>
    public static float Semitones(int steps) => MathF.Pow(2f, Math.Clamp(steps, -24, 24) / 12f);

    /// <summary>The clink of a bottle landing on a stack now <paramref name="height"/> high: up smoothly to an octave at 30 bottles.</summary>
    public static float StackPitch(int height) => MathF.Pow(2f, Math.Clamp(height, 0, 30) / 30f);

    // The steps of a major pentatonic scale over an octave.
    private static readonly int[] SaleSteps = [0, 2, 4, 7, 9, 12];

    /// <summary>The <paramref name="coin"/>-th coin of a sale (from 0): a scale step higher every third coin, up to an octave.</summary>
    public static float SalePitch(int coin) => Semitones(SaleSteps[Math.Clamp(coin / 3, 0, SaleSteps.Length - 1)]);

    /// <summary>
    /// A cow of <paramref name="herd"/> bites: a crunch from it unless the herd crunched less than
    /// <see cref="CrunchEvery"/> ago, so that a big herd grazing is a soft texture, not a roar.
    /// </summary>
    public static void Crunch(ZelkGames.Grazing? herd, Vector3 position)
    {
        var now = DeviceServices.Audio.Now;
        if (herd != null)
        {
            if (now - herd.lastCrunch < CrunchEvery && now >= herd.lastCrunch) return;
            herd.lastCrunch = now;
        }
        At(CowEat, position);
    }
}
