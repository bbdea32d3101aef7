using System.Runtime;

namespace Hexisle;

/// <summary>
/// The runtime's start-up profile: a run records which methods it had to compile (the ahead-of-time image cannot
/// hold the framework's generic code made for the game's types), and the next run of the same kind compiles them
/// on a background thread before they are asked for. Kept per kind ("window", "headless") in the user's cache
/// folder. Each run records into a file of its own and puts it in place with a rename when it ends well, so runs at
/// the same time never leave a torn profile; a run that fails leaves the last good one. The runtime checks each
/// module a profile names against the loaded one, so a profile from another build only costs a wasted compile.
/// </summary>
public sealed class StartupJitProfile : IDisposable
{
    public const string EnvironmentVariable = "HEXISLE_CACHE_DIR";
    public const string Extension = ".jitprofile";
    private const string RecordingExtension = ".recording";

    // A recording this old belongs to a run that was killed; a live run writes its own only as it ends.
    private static readonly TimeSpan StaleRecording = TimeSpan.FromHours(1);

    private static int s_active;

    private readonly string _profile;
    private readonly string _recording;
    private readonly object _gate = new();
    private bool _done;
    private Task? _ahead;

    /// <summary>The profile this process records, if any.</summary>
    public static StartupJitProfile? Current { get; private set; }

    private StartupJitProfile(string profile, string recording)
    {
        _profile = profile;
        _recording = recording;
    }

    /// <summary>The folder profiles are kept in: the environment variable's, else the user's cache folder joined with "Hexisle".</summary>
    public static string? DefaultFolder()
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "Hexisle", "Cache");
        }
        string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(cache) || !Path.IsPathRooted(cache))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "Hexisle");
    }

    /// <summary>
    /// Starts recording this run's compiles, playing back the last good profile of its kind if there is one. Null
    /// when the folder cannot be made or another profile is running in this process: the run goes on without.
    /// </summary>
    public static StartupJitProfile? Begin(string? folder, string kind)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        if (folder == null || Interlocked.Exchange(ref s_active, 1) == 1) return null;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            string profile = Path.Combine(folder, kind + Extension);
            string recordingName = $"{kind}.{Environment.ProcessId}{RecordingExtension}";
            string recording = Path.Combine(folder, recordingName);
            if (File.Exists(profile)) File.Copy(profile, recording, overwrite: true);
            else File.Delete(recording);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(recordingName);
            return Current = new StartupJitProfile(profile, recording);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Volatile.Write(ref s_active, 0);
            return null;
        }
    }

    /// <summary>
    /// The run is under way and its start went well: stop recording and put the profile in place on a worker, since
    /// writing it takes some milliseconds.
    /// </summary>
    public void FinishInBackground()
    {
        lock (_gate) _ahead ??= Task.Run(() => FinishNow(keep: true));
    }

    /// <summary>
    /// Stops recording; a good run's recording becomes its kind's profile, a failed run's is dropped. After
    /// <see cref="FinishInBackground"/> it waits for that instead.
    /// </summary>
    public void Finish(bool keep)
    {
        Task? ahead;
        lock (_gate)
        {
            ahead = _ahead;
            _ahead ??= Task.CompletedTask;
        }
        if (ahead != null) ahead.GetAwaiter().GetResult();
        else FinishNow(keep);
    }

    private void FinishNow(bool keep)
    {
        if (_done) return;
        _done = true;
        try
        {
            // Stopping writes the recording now rather than at exit, so it can be put in place.
            ProfileOptimization.StartProfile(null);
            if (keep && File.Exists(_recording)) File.Move(_recording, _profile, overwrite: true);
            else File.Delete(_recording);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(_recording); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
        finally
        {
            Current = null;
            Volatile.Write(ref s_active, 0);
        }
        // Off the start's path: the file calls are warm by now.
        try { SweepStale(Path.GetDirectoryName(_profile)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A run that ends without saying how it went keeps nothing.</summary>
    public void Dispose() => Finish(keep: false);

    private static void SweepStale(string folder)
    {
        foreach (string f in Directory.EnumerateFiles(folder, "*" + RecordingExtension))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > StaleRecording) File.Delete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
