/*
 * Runs glTF models through a Node-based validator process, and compares the generated models byte
 * for byte with the committed ones. The attribute asks Validator for a skip reason as it is
 * constructed; when there is none, the first test writes the generator's models to a temporary
 * folder, adds the models under content, and hands the whole list to Validator.Run. That starts a
 * single Node process and parses one JSON report from each line it prints. The second test needs
 * the generator and the committed samples but not Node, so it carries a plain Fact.
 */
using System.Diagnostics;
using System.Text.Json;

namespace ContentBuilder.Tests;

/// <summary>
/// Every glTF file the project ships (content/) or generates (the model generator's output) passes the format's
/// own validator with no error and no warning. The validator runs on Node, from tools/GltfValidator
/// (npm ci there installs it); without them the test is skipped with that reason, except on CI (CI=true).
/// </summary>
public class GltfValidatorTests
{
    [ValidatorFact]
    public void Shipped_and_generated_models_pass_the_validator()
    {
        // A fresh name per run keeps parallel runs, or the remains of an aborted one, from mixing
        // their files into this list.
        var generated = Path.Combine(Path.GetTempPath(), "model-generator-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, ModelGenerator.Program.Main([generated]));
            // Content is searched with its subfolders, the generator's folder at its top level.
            // The extension is lowered before the comparison, so "A.GLB" counts too, and ordinal
            // order gives the same list on each machine.
            var files = Directory.EnumerateFiles(Path.Combine(Validator.Repository, "content"), "*", SearchOption.AllDirectories)
                .Concat(Directory.EnumerateFiles(generated))
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".gltf" or ".glb")
                .Order(StringComparer.Ordinal)
                .ToList();
            Assert.NotEmpty(files);
            var reports = Validator.Run(files);
            // A file without a report would otherwise slip through, because the check below looks
            // at the reports and not at the files.
            Assert.Equal(files.Count, reports.Count);
            // The counts decide whether a file fails. The severity filter just shortens the text
            // to errors (0) and warnings (1).
            var failures = reports.Where(r => r.Errors != 0 || r.Warnings != 0)
                .Select(r => $"{r.File}: {r.Errors} errors, {r.Warnings} warnings: {string.Join("; ", r.Messages.Where(m => m.Severity <= 1).Select(m => $"{m.Code} at {m.Pointer}"))}")
                .ToList();
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            // Swallowed because an exception thrown from finally would replace the test's own
            // failure.
            try { Directory.Delete(generated, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void The_committed_sample_models_are_what_the_generator_writes()
    {
        var generated = Path.Combine(Path.GetTempPath(), "model-generator-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, ModelGenerator.Program.Main([generated]));
            var sample = Path.Combine(Validator.Repository, "content", "res", "Art", "Sample");
            foreach (var file in Directory.EnumerateFiles(generated))
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(sample, Path.GetFileName(file)))),
                    $"{Path.GetFileName(file)} differs from the generator's output: run dotnet run --project tools/ModelGenerator");
        }
        finally
        {
            try { Directory.Delete(generated, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A test that needs the validator; skipped with the reason where it is missing, except on CI.</summary>
public sealed class ValidatorFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets xUnit run the test; a text skips it and is shown as the reason.
    /// </summary>
    public ValidatorFactAttribute() => Skip = Validator.SkipReason();
}

internal sealed record ValidatorMessage(string Code, int Severity, string Message, string Pointer);

internal sealed record ValidatorReport(string File, int Errors, int Warnings, List<ValidatorMessage> Messages);

internal static class Validator
{
    /// <summary>
    /// Found once, when the class is first used. If the search throws, that use fails with a
    /// TypeInitializationException around the reason.
    /// </summary>
    public static string Repository { get; } = FindRepository();

    private static string Script => Path.Combine(Repository, "tools", "GltfValidator", "validate.js");

    private static string Package => Path.Combine(Repository, "tools", "GltfValidator", "node_modules", "gltf-validator");

    public static string? SkipReason()
    {
        // Returns before looking for Node, so on CI a missing install fails the test instead of
        // skipping it unnoticed.
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
        if (FindNode() is null) return "Node is not installed (apt-get install nodejs npm); the glTF validator runs on it.";
        if (!Directory.Exists(Package)) return "The glTF validator is not installed: npm ci --prefix tools/GltfValidator";
        return null;
    }

    public static List<ValidatorReport> Run(IReadOnlyList<string> files)
    {
        var node = FindNode() ?? throw new InvalidOperationException("node is not on PATH");
        // Redirected output requires UseShellExecute to be false.
        var start = new ProcessStartInfo(node) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script);
        // ArgumentList does the quoting, so paths with spaces arrive whole.
        foreach (var f in files) start.ArgumentList.Add(f);
        using var process = Process.Start(start)!;
        // Read in the background while the loop below drains standard output. Reading the two
        // streams one after the other could deadlock, with Node blocked on a full error pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        if (!process.WaitForExit(120_000))
        {
            // Ends Node together with its child processes, so a failed run leaves nothing behind.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the validator did not finish within two minutes");
        }
        // The message is built even when the check passes, so this line also waits for the end of
        // the error stream.
        Assert.True(lines.Count > 0, $"the validator printed nothing: {stderr.Result}");
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
        return [.. lines.Select(l => JsonSerializer.Deserialize<ValidatorReport>(l, options)!)];
    }

    private static string? FindNode()
    {
        // The first match in PATH order wins, as in a shell. An unset PATH gives no folders and so
        // null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "node.exe" : "node");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string FindRepository()
    {
        // Climbs from the test's output folder to the nearest parent that holds Game.slnx.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
