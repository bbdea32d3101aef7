using System.Globalization;
using Hexisle.Platform.UI;

/// <summary>
/// The player's comfort options: music and effects volume, reduced motion and text size. They live in the
/// platform preferences rather than in the save, so clearing progress keeps them. Changes take effect at once
/// and reach the preferences file on <see cref="Flush"/> (a dragged slider would otherwise write it every frame).
/// </summary>
public static class PlayerOptions
{
    public const string MUSIC_VOLUME_KEY = "Options_MusicVolume";
    public const string SFX_VOLUME_KEY = "Options_SfxVolume";
    public const string REDUCED_MOTION_KEY = "Options_ReducedMotion";
    public const string TEXT_SCALE_KEY = "Options_TextScale";

    /// <summary>The text sizes offered, as scales of the authored size.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    /// <summary>How much of a punch or pulse is kept while motion is reduced.</summary>
    public const float REDUCED_MOTION_FACTOR = 0.35f;

    private static string? s_loadedFrom;
    private static float s_music = 1f, s_sfx = 1f, s_textScale = 1f;
    private static bool s_reducedMotion, s_dirty;

    public static event Action? Changed;

    public static float MusicVolume { get { Load(); return s_music; } set { Load(); s_music = Math.Clamp(Finite(value, 1f), 0f, 1f); Changes(); } }

    public static float SfxVolume { get { Load(); return s_sfx; } set { Load(); s_sfx = Math.Clamp(Finite(value, 1f), 0f, 1f); Changes(); } }

    public static bool ReducedMotion { get { Load(); return s_reducedMotion; } set { Load(); s_reducedMotion = value; Changes(); } }

    /// <summary>1, 1.25 or 1.5; any other value is taken to the nearest offered size.</summary>
    public static float TextScale { get { Load(); return s_textScale; } set { Load(); s_textScale = Nearest(value); Changes(); } }

    /// <summary>Scale for punches, pulses and shakes: 1, or smaller while motion is reduced.</summary>
    public static float MotionScale => ReducedMotion ? REDUCED_MOTION_FACTOR : 1f;

    /// <summary>Volume of a mixer channel ("BGM" or "SFX") from 0 to 1.</summary>
    public static float VolumeOf(string mixerParameter) => mixerParameter == AudioManager.MUSIC_PARAMETER ? MusicVolume : SfxVolume;

    /// <summary>Decibels for a volume from 0 to 1: 0 dB at full, the mixer's floor at nothing.</summary>
    public static float ToDecibels(float volume)
        => volume <= 1e-4f ? AudioManager.DISABLED_VOLUME_DB : MathF.Max(AudioManager.DISABLED_VOLUME_DB, 20f * MathF.Log10(volume));

    /// <summary>Pushes the options to what follows them: the mixer and the UI's text size.</summary>
    public static void Apply()
    {
        if (World.CurrentOrNull?.FindSystem<UiSystem>() is { } ui) ui.TextScale = TextScale;
        AudioManager.Instance?.RefreshVolumes();
        Changed?.Invoke();
    }

    /// <summary>Writes changed options to the preferences file.</summary>
    public static void Flush()
    {
        if (!s_dirty) return;
        s_dirty = false;
        Preferences.SetString(MUSIC_VOLUME_KEY, s_music.ToString("0.###", CultureInfo.InvariantCulture));
        Preferences.SetString(SFX_VOLUME_KEY, s_sfx.ToString("0.###", CultureInfo.InvariantCulture));
        Preferences.SetString(REDUCED_MOTION_KEY, s_reducedMotion ? "1" : "0");
        Preferences.SetString(TEXT_SCALE_KEY, s_textScale.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the options again from the preferences (a new data folder, in tests).</summary>
    public static void Reload()
    {
        s_loadedFrom = null;
        s_dirty = false;
        Load();
    }

    private static void Load()
    {
        string from = DataPaths.PersistentDataPath;
        if (s_loadedFrom == from) return;
        s_loadedFrom = from;
        s_dirty = false;
        s_music = Read(MUSIC_VOLUME_KEY, 1f, 0f, 1f);
        s_sfx = Read(SFX_VOLUME_KEY, 1f, 0f, 1f);
        s_reducedMotion = Preferences.GetString(REDUCED_MOTION_KEY, "0") == "1";
        s_textScale = Nearest(Read(TEXT_SCALE_KEY, 1f, TextScales[0], TextScales[^1]));
    }

    private static void Changes()
    {
        s_dirty = true;
        Apply();
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private static float Nearest(float v)
    {
        v = Finite(v, 1f);
        float best = TextScales[0];
        foreach (float s in TextScales)
            if (MathF.Abs(s - v) < MathF.Abs(best - v)) best = s;
        return best;
    }

    private static float Read(string key, float fallback, float min, float max)
    {
        string text = Preferences.GetString(key, "");
        if (text.Length == 0 || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            return fallback;
        return Math.Clamp(v, min, max);
    }
}
