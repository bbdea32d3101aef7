/// <summary>How the bot plays: as fast as it can, or at the pace of someone trying the game for the first time.</summary>
public enum AutopilotPace
{
    Bot,
    Novice,
}

/// <summary>
/// A new player's habits, for measuring the pace the game asks of a person: the bot reads each new text on screen
/// before acting, hesitates before it heads somewhere new, stops now and then to look round, wanders a little off
/// the straight line, and goes only for what it has seen or what the HUD points at.
/// </summary>
public sealed class NoviceHabits
{
    /// <summary>Silent reading of short, plain lines on a screen: about 240 words a minute.</summary>
    public float WordsPerSecond = 4f;
    /// <summary>Deciding what to do once read, or pressing a button that appeared: a second and a half.</summary>
    public float ReactionSeconds = 1.5f;
    /// <summary>Texts of fewer words (counters, "+3", "0/10") are glanced at, not read.</summary>
    public int WordsWorthReading = 2;
    /// <summary>Before heading for a goal further off than <see cref="HesitateBeyond"/>: a second or two.</summary>
    public float HesitateMin = 1f, HesitateMax = 2.5f;
    public float HesitateBeyond = 2f;
    /// <summary>Every so often while walking, a pause to look round.</summary>
    public float WalkBetweenLooksMin = 15f, WalkBetweenLooksMax = 35f;
    public float LookRoundMin = 2f, LookRoundMax = 4f;
    /// <summary>How far the walk swings either side of the straight line, and how fast (a slow weave).</summary>
    public float WanderDegrees = 20f;
    public float WanderPeriodSeconds = 6f;
    /// <summary>About the ground the camera shows round the player: what lies further off is not known until seen.</summary>
    public float SightRadius = 6f;
    /// <summary>A goal this close to what the HUD points at counts as pointed at.</summary>
    public float PointedRadius = 2.5f;

    /// <summary>Seconds to read a text and decide: its words at reading speed plus a reaction.</summary>
    public float ReadingSeconds(int words) => words / WordsPerSecond + ReactionSeconds;

    /// <summary>The words of a text worth reading (with a letter in them); 0 when it is too short to read.</summary>
    public int WordsToRead(string text)
    {
        int words = 0;
        bool inWord = false, letter = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                if (inWord && letter) words++;
                inWord = letter = false;
                continue;
            }
            inWord = true;
            letter |= char.IsLetter(c);
        }
        if (inWord && letter) words++;
        return words >= WordsWorthReading ? words : 0;
    }
}
