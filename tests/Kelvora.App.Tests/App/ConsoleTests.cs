/*
 * Runs the app headless against an embedded server, once plain and once with --verbose, and
 * compares what reaches the console with what reaches the log file. Console output is
 * process-wide, so the test swaps in one writer for both streams and puts the real ones back
 * afterwards.
 */
using Kelvora.App;

namespace Kelvora.App.Tests.App;

public class ConsoleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_the_banner_warnings_and_errors_and_every_line_only_when_verbose_while_the_file_keeps_all(bool verbose)
    {
        var root = Directory.CreateTempSubdirectory("kelvora-console").FullName;
        var (stdout, stderr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        try
        {
            // Disposed at the end of the try block, before finally deletes the folder it was
            // started in.
            using var server = EmbeddedServer.Start(Path.Combine(root, "server"), DeviceInfo.FromMachine().SerialNumber);
            var data = Path.Combine(root, "data");
            string[] args = ["--headless", "--until-idle", "--data", data, "--server", server.BaseUrl];
            var options = AppArguments.Parse(verbose ? [.. args, "--verbose"] : args, out var error);
            Assert.Null(error);
            Console.SetOut(output);
            Console.SetError(output);
            Assert.Equal(0, new AppRunner(options).Run());
            // Restored before the assertions; finally repeats this for a run that throws.
            Console.SetOut(stdout);
            Console.SetError(stderr);

            var shown = output.ToString();
            Assert.Contains($"{AppEnvironment.ProductName} {AppEnvironment.Version}: data in {data}", shown, StringComparison.Ordinal);
            // Info lines must show when verbose is true and be missing when it is false, so one
            // assertion covers both cases.
            Assert.Equal(verbose, shown.Contains("[info] # Connection #", StringComparison.Ordinal));
            Assert.Equal(verbose, shown.Contains("[info] Trad key : ui.login.title", StringComparison.Ordinal));
            var file = File.ReadAllText(Path.Combine(data, LogManager.DefaultSavePath, DiagnosticLogFile.FileName));
            Assert.Contains("[info] # Connection #", file, StringComparison.Ordinal);
            Assert.Contains("[info] Profil is valid", file, StringComparison.Ordinal);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            Directory.Delete(root, recursive: true);
        }
    }
}
