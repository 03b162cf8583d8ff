/*
 * Runs DiagnosticLogFile over a temporary folder with a small size limit and checks the rotated
 * files it leaves. Sixty numbered lines go through the static engine log while the file is open
 * and one more after it is disposed. ConsoleEnabled is static state, so its old value is kept and
 * put back.
 */
using Kelvora.App;
using DiagnosticLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.UsageLog;

public class DiagnosticLogFileTests
{
    [Fact]
    public void Every_line_goes_to_the_file_which_rotates_by_size_and_keeps_three_older_files()
    {
        var folder = Directory.CreateTempSubdirectory("kelvora-diagnostic").FullName;
        try
        {
            var quiet = DiagnosticLog.ConsoleEnabled;
            DiagnosticLog.ConsoleEnabled = false;
            using (var file = new DiagnosticLogFile(folder, maxBytes: 400))
            {
                for (int i = 0; i < 60; i++)
                {
                    if (i % 3 == 0) DiagnosticLog.Warning($"line {i:00}");
                    else DiagnosticLog.Info($"line {i:00}");
                }
            }
            DiagnosticLog.ConsoleEnabled = quiet;
            DiagnosticLog.Info("after the file was closed");

            var path = Path.Combine(folder, DiagnosticLogFile.FileName);
            // The suffix .3 marks the oldest file, so this order joins the lines as they were
            // written.
            var files = new[] { path + ".3", path + ".2", path + ".1", path };
            Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 400, f));
            Assert.False(File.Exists(path + ".4"));
            var lines = files.SelectMany(File.ReadAllLines).ToList();
            // The newest lines, in order, none cut; the oldest went with the fourth older file.
            var numbers = lines.Select(l => int.Parse(l[^2..])).ToList();
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
            Assert.Equal(59, numbers[^1]);
            // A first number above 0 shows that rotation dropped old lines, without fixing how
            // many fit in 400 bytes.
            Assert.True(numbers[0] > 0);
            // 57 is divisible by 3 and so went out as a warning; 58 is not.
            Assert.Contains(lines, l => l.EndsWith("[warn] line 57", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("[info] line 58", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("after the file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
