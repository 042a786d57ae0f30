/*
 * Tests FilePicker without a desktop, by pointing its search path at a temporary folder. In one
 * test that folder holds a shell script named like a real dialog program, which records its
 * arguments, prints a path and exits with a chosen code; in the other there is no program to find.
 */
using KivoCats.Services;
using KivoCats.Tests.Content;

namespace KivoCats.Tests.Services;

/// <summary>The desktop's file dialog, played here by a small script in the dialog program's place.</summary>
public class FilePickerTests
{
    [Theory]
    [InlineData("zenity", 0, true)]
    [InlineData("kdialog", 0, true)]
    [InlineData("zenity", 1, false)]
    public void The_dialog_answers_with_the_chosen_file_or_nothing_when_cancelled(string program, int exitCode, bool chosen)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var scope = new ContentScope();
        var bin = Path.Combine(scope.DataFolder, "bin");
        Directory.CreateDirectory(bin);
        var args = Path.Combine(scope.DataFolder, "args.txt");
        // The name holds a space, a semicolon and a dollar sign, so it comes back intact only if
        // no shell interprets it on the way.
        var song = Path.Combine(scope.DataFolder, "my song; rm -rf $HOME.mid");
        var script = Path.Combine(bin, program);
        // The path is printed even when the exit code is 1, so a null answer then has to come from
        // the exit code and not from missing output.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$@\" > '" + args + "'\necho '" + song + "'\nexit " + exitCode + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        FilePicker.SearchPath = bin;

        // Null is a real answer, for a cancelled dialog, so a different starting value has to mark
        // that the callback has not run yet.
        string? answer = "not yet";
        Assert.True(FilePicker.Pick(scope.DataFolder, p => answer = p));
        // The first dialog is still pending, so a second request must be turned down.
        Assert.False(FilePicker.Pick(scope.DataFolder, _ => { }));
        scope.StepUntil(() => answer != "not yet");

        Assert.Equal(chosen ? song : null, answer);
        Assert.False(FilePicker.IsPicking);
        var given = File.ReadAllLines(args);
        Assert.Contains(program == "zenity" ? "--file-selection" : "--getopenfilename", given);
        Assert.Contains(given, a => a.Contains("*.mid", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_dialog_program_there_is_no_picker()
    {
        using var scope = new ContentScope();
        FilePicker.SearchPath = Path.Combine(scope.DataFolder, "empty");
        Assert.Null(FilePicker.Find());
        Assert.False(FilePicker.Pick(scope.DataFolder, _ => Assert.Fail("no dialog was open")));
    }
}
