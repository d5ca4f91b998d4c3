using System.Diagnostics;

namespace Kickline.Game.Tests;

/// <summary>Builds small native libraries from C++ source with the system's g++, for tests that load a real library.</summary>
internal static class NativeCompiler
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    /// <summary>The g++ on the PATH, or null when there is none.</summary>
    public static string? Gpp { get; } = FindOnPath("g++");

    public const string Missing = "g++ is not installed (none on the PATH), so no native library can be built for this test";

    /// <summary>Compiles <paramref name="source"/> into the shared library <paramref name="output"/>; fails the test with the compiler's words.</summary>
    public static void BuildSharedLibrary(string source, string output)
    {
        Assert.True(Gpp is not null, Missing);
        string folder = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(folder);
        string sourceFile = Path.ChangeExtension(output, ".cpp");
        File.WriteAllText(sourceFile, source);

        var start = new ProcessStartInfo(Gpp!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var arg in new[] { "-shared", "-fPIC", "-O1", "-std=c++17", "-Wall", "-Werror", "-o", output, sourceFile })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Bound))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"g++ did not finish within {Bound.TotalSeconds} s");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"g++ failed ({process.ExitCode}):\n{stdout.Result}{stderr.Result}");
        Assert.True(File.Exists(output), "g++ wrote no library at " + output);
    }

    private static string? FindOnPath(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A theory that is skipped, with the reason, where g++ is not installed.</summary>
internal sealed class NeedsGppTheoryAttribute : TheoryAttribute
{
    public NeedsGppTheoryAttribute()
    {
        if (NativeCompiler.Gpp is null) Skip = NativeCompiler.Missing;
    }
}

/// <summary>A fact that is skipped, with the reason, where g++ is not installed.</summary>
internal sealed class NeedsGppFactAttribute : FactAttribute
{
    public NeedsGppFactAttribute()
    {
        if (NativeCompiler.Gpp is null) Skip = NativeCompiler.Missing;
    }
}
