using System.Reflection;
using Hexisle.Platform.Raylib;
using Xunit.Sdk;

namespace Hexisle.Smoke.Tests;

/// <summary>
/// What the smoke tests need of the machine. On a developer's machine a missing display, tool or device skips
/// the test; with <see cref="Variable"/> set to 1 (CI sets it) the test runs and fails, so a green CI means it ran.
/// </summary>
internal static class Needs
{
    public const string Variable = "HEXISLE_REQUIRE_DEVICES";

    public static bool Required => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>What is missing for a window test that also uses <paramref name="tool"/>, or null.</summary>
    public static string? MissingFor(string? tool)
    {
        if (!DisplayCheck.HasDisplay()) return "no display: run under a desktop session or Xvfb";
        if (tool != null && !OnPath(tool)) return $"no {tool} on the PATH";
        return null;
    }

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>For what only shows at run time (an audio device): fails under CI, else says why and tells the caller to stop.</summary>
    public static void Unavailable(string what, Xunit.Abstractions.ITestOutputHelper output)
    {
        if (Required) throw new XunitException($"{Variable}=1 and {what}");
        output.WriteLine("not run: " + what);
    }
}

/// <summary>A test that opens a real window (and, with <see cref="Tool"/>, drives it with that program).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public string? Tool { get; set; }

    public override string Skip
    {
        get
        {
            if (base.Skip != null) return base.Skip;
            string? missing = Needs.MissingFor(Tool);
            // Under CI nothing is skipped: the check before the test fails it instead.
            return missing != null && !Needs.Required ? missing : null!;
        }
        set => base.Skip = value;
    }
}

/// <summary>Fails a window test up front when what it needs is missing and CI requires it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiresItsDisplayAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        var fact = methodUnderTest.GetCustomAttribute<DisplayFactAttribute>();
        if (fact == null) return;
        string? missing = Needs.MissingFor(fact.Tool);
        if (missing != null) throw new XunitException($"{Needs.Variable}=1 and {missing}");
    }
}
