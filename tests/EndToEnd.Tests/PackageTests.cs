/*
 * Checks the packages as a player would get them: unpacked from the tarball, or installed and
 * purged with apt. Both tests pass a guard first, then read the shared PackageBuild, whose first
 * use runs packaging/build.sh and whose result the other test reuses. They share the assertions on
 * assets, help text, a short run of the game and the menu entry, so both forms of the package meet
 * the same demands. Programs other than the source build's help start through Execute, which hands
 * them to GameProcess with a changed environment. Work folders belong to one test instance, while
 * the built packages live until the fixture is disposed.
 */
using System.Diagnostics;
using System.Text.Json;
using Bladeholm.Engine.Platform;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>
/// What a player installs: the packaging script's tarball and Debian package, built once, then unpacked or
/// installed with apt on this machine, started under a virtual screen, and removed again. A full publish
/// takes a minute or two, so these run only when BLADEHOLM_PACKAGE_TEST=1.
/// </summary>
public sealed class PackageTests(PackageBuild built) : IClassFixture<PackageBuild>, IDisposable
{
    /// <summary>
    /// Only the exact value 1 turns these tests on. The name is also printed in the skip message,
    /// so the two can't drift apart.
    /// </summary>
    private const string Switch = "BLADEHOLM_PACKAGE_TEST";
    private const string InstallDir = "/usr/lib/bladeholm";

    /// <summary>
    /// xunit makes a new instance for each test, so this holds just the running test's folders. Add
    /// a folder right after creating it, so that a later failed assertion still leads to its
    /// deletion.
    /// </summary>
    private readonly List<string> _temps = [];

    public void Dispose()
    {
        // An unpacked copy of the game is a hundred megabytes: leave none behind in /tmp.
        foreach (var dir in _temps)
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Tarball_runs_from_wherever_it_is_unpacked_without_dotnet_and_carries_every_licence()
    {
        // This has to come before the first use of built.Value, because reading that property is
        // what starts the slow build.
        RequireLongForm();
        var tmp = NewTemp();
        _temps.Add(tmp);
        var first = Directory.CreateDirectory(Path.Combine(tmp, "first place")).FullName;
        var untar = Execute("tar", ["-xJf", built.Value.Tarball, "-C", first]);
        Assert.True(untar.ExitCode == 0, untar.Stderr);

        // Moved after unpacking, into a path with a space: nothing may point back at where it was built or unpacked.
        var moved = Path.Combine(tmp, "moved here", "bladeholm");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        // Move needs the parent to exist and the target not to, so just the parent "moved here" is
        // created above. Both places lie under one temp folder.
        Directory.Move(Path.Combine(first, "bladeholm"), moved);
        var launcher = Path.Combine(moved, "bladeholm");

        AssertCarriesTheAssets(Path.Combine(moved, "lib"), built.Value.RepoRoot);
        AssertHelpMatchesSourceBuild(launcher);
        AssertPlaysWithDataInXdgFolder(launcher, tmp);

        // The menu script points the user's menu at this folder, wherever it now is, and takes it out again.
        var userData = Path.Combine(tmp, "menu data");
        // HOME is redirected along with XDG_DATA_HOME, so a script that used either one would
        // write under this test's folder and not in the real user's menu.
        var menuEnv = new Dictionary<string, string?> { ["HOME"] = Path.Combine(tmp, "home"), ["XDG_DATA_HOME"] = userData };
        var add = Execute(Path.Combine(moved, "add-to-menu.sh"), [], menuEnv);
        Assert.True(add.ExitCode == 0, add.Stderr);
        AssertMenuEntryAndIcons(userData, launcher);
        var remove = Execute(Path.Combine(moved, "add-to-menu.sh"), ["--remove"], menuEnv);
        Assert.True(remove.ExitCode == 0, remove.Stderr);
        // Only files are counted, so folders the script emptied may stay. The user data folder
        // itself must still exist, or the enumeration throws.
        Assert.Empty(Directory.EnumerateFiles(userData, "*", SearchOption.AllDirectories));

        var notices = File.ReadAllText(Path.Combine(moved, "THIRD-PARTY-NOTICES.txt"));
        // The list comes from the shipped manifest, not from a list kept here, so a newly bundled
        // dependency fails the test until the notices name it.
        foreach (var package in BundledPackages(Path.Combine(moved, "lib", "Bladeholm.Desktop.deps.json")))
        {
            Assert.Contains(package, notices, StringComparison.Ordinal);
        }

        // These are phrases from the licence texts themselves, since a package name alone doesn't
        // prove its licence is there. The search is ordinal, so a phrase broken across two lines
        // or written in other letter case isn't found.
        foreach (var licence in new[]
                 {
                     "Permission is granted to anyone to use this software for any purpose", // raylib, zlib
                     "Apache License", // SQLitePCLRaw
                     "May you do good and not evil", // SQLite
                     "Bitstream Vera", // DejaVu fonts
                     "Permission is hereby granted, free of charge", // MIT: runtime, Jitter2, Sqlite, StbImageSharp
                 })
        {
            Assert.Contains(licence, notices, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Debian_package_installs_with_apt_starts_from_the_path_and_leaves_player_data_when_purged()
    {
        RequireLongForm();
        if (!Environment.IsPrivilegedProcess)
        {
            Assert.Skip("installing the package with apt needs root");
        }

        // Only the output is looked at: for an unknown package dpkg-query fails and prints no
        // status, which counts as not installed. A package removed with its configuration kept
        // reports another status, so the test goes on.
        if (Execute("dpkg-query", ["-W", "-f=${Status}", "bladeholm"]).Stdout.Contains("install ok installed", StringComparison.Ordinal))
        {
            Assert.Skip("bladeholm is installed on this machine already; this test installs and purges it, so remove it first");
        }

        var tmp = NewTemp();
        _temps.Add(tmp);
        var apt = new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" };
        // Declared outside the try because it is needed after the purge. That code is reached only
        // when the try block ran to its end, so the value is set by then.
        string dataDir;
        // The path has slashes in it, which makes apt-get take it as a local file and not as a
        // package name to look up.
        var install = Execute("apt-get", ["install", "-y", "--no-install-recommends", built.Value.Deb], apt, timeoutSeconds: 600);
        Assert.True(install.ExitCode == 0, $"apt-get install failed:\n{install.Stdout}\n{install.Stderr}");
        (int ExitCode, string Stdout, string Stderr) purge;
        // From here on the package is on the machine, so each check that may throw belongs inside
        // this try.
        try
        {
            Assert.Equal("/usr/bin/bladeholm", GameProcess.FindOnPath("bladeholm"));
            AssertCarriesTheAssets(InstallDir, built.Value.RepoRoot);
            AssertHelpMatchesSourceBuild("bladeholm");
            dataDir = AssertPlaysWithDataInXdgFolder("bladeholm", tmp);

            // Playing changed nothing under the install folder and added nothing there.
            var verify = Execute("dpkg", ["--verify", "bladeholm"]);
            // dpkg --verify compares installed files with the checksums recorded for the package
            // and prints a line for each mismatch, so silence is wanted as well as exit code 0.
            Assert.True(verify.ExitCode == 0 && verify.Stdout.Trim().Length == 0, $"installed files changed:\n{verify.Stdout}{verify.Stderr}");
            // Verify knows only the package's own files. Files added by playing are found by
            // comparing the folder with the list of owned paths, one path per line.
            var owned = Execute("dpkg", ["-L", "bladeholm"]).Stdout.Split('\n').Select(l => l.Trim()).ToHashSet();
            Assert.DoesNotContain(Directory.EnumerateFiles(InstallDir, "*", SearchOption.AllDirectories), f => !owned.Contains(f));

            AssertMenuEntryAndIcons("/usr/share", "/usr/bin/bladeholm");
        }
        finally
        {
            // Runs even when a check above failed, so the package doesn't stay on the machine. The
            // result is judged after the block, because an assertion thrown here would hide the
            // first failure.
            purge = Execute("apt-get", ["purge", "-y", "bladeholm"], apt, timeoutSeconds: 600);
        }

        Assert.True(purge.ExitCode == 0, $"apt-get purge failed:\n{purge.Stdout}\n{purge.Stderr}");
        Assert.False(File.Exists("/usr/bin/bladeholm"), "the command outlived the package");
        Assert.False(Directory.Exists(InstallDir), "the install folder outlived the package");
        Assert.False(File.Exists("/usr/share/applications/bladeholm.desktop"), "the menu entry outlived the package");
        // The player's folder lies under this test's temp folder, which Dispose deletes only
        // later, so a file missing here went during the purge.
        foreach (var kept in new[] { "bladeholm.log", "progress.db" })
        {
            Assert.True(File.Exists(Path.Combine(dataDir, kept)), $"purging the package took the player's {kept}");
        }
    }

    /// <summary>
    /// Every file of the game's assets sits beside the installed program, byte for byte. The fonts matter most:
    /// here the game would quietly fall back on the system's copy, which a player's machine may lack.
    /// </summary>
    private static void AssertCarriesTheAssets(string programDir, string repoRoot)
    {
        var source = Path.Combine(repoRoot, "src", "Desktop", "Assets");
        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories);
        // Without this, a source folder that had lost its fonts would pass, since the loop
        // compares only what the source holds.
        Assert.Contains(files, f => f.EndsWith(".ttf", StringComparison.Ordinal));
        // The comparison runs one way, from source to installed copy: extra files beside the
        // program go unnoticed.
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(source, file);
            var installed = Path.Combine(programDir, "Assets", relative);
            Assert.True(File.Exists(installed), $"{relative} is missing from {programDir}/Assets");
            Assert.True(File.ReadAllBytes(installed).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{installed} differs from the source");
        }
    }

    private static void AssertHelpMatchesSourceBuild(string launcher)
    {
        // The self-contained build must not look for a .NET install, so point the usual variable at nothing.
        var installed = Execute(launcher, ["--help"], new Dictionary<string, string?> { ["DOTNET_ROOT"] = "/nonexistent" });
        // The expected text is taken from the source build at run time, so a new option needs no
        // change here. The two fixed phrases below keep two equally empty outputs from passing.
        var source = GameProcess.Run(["--help"], screen: false);
        Assert.True(installed.ExitCode == 0, installed.Stderr);
        Assert.Equal(source.Stdout, installed.Stdout);
        Assert.StartsWith("Bladeholm: a sword-fighting arena game.", installed.Stdout, StringComparison.Ordinal);
        Assert.Contains("usage: bladeholm [options]", installed.Stdout, StringComparison.Ordinal);
    }

    /// <summary>Starts the game for a few frames with no --data-dir, from an empty folder; returns the data folder it used.</summary>
    private static string AssertPlaysWithDataInXdgFolder(string launcher, string tmp)
    {
        var home = Directory.CreateDirectory(Path.Combine(tmp, "home")).FullName;
        // Not created here, unlike the other two folders, so the game must cope with a data folder
        // that doesn't exist yet. The space in the name is tested along with it.
        var xdg = Path.Combine(tmp, "xdg data");
        var cwd = Directory.CreateDirectory(Path.Combine(tmp, "cwd")).FullName;
        var shot = Path.Combine(tmp, "frame.png");
        // With -a, xvfb-run looks for a free display number, and -s takes the server's options as
        // one single argument. What follows is the command to run, beginning with the launcher.
        var run = Execute(
            GameProcess.XvfbRun!,
            ["-a", "-s", $"-screen 0 {GameProcess.Width}x{GameProcess.Height}x24", launcher, "--frames", "30", "--mute", "--screenshot", shot],
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg, ["DOTNET_ROOT"] = "/nonexistent" },
            workingDirectory: cwd);

        var dataDir = Path.Combine(xdg, "bladeholm");
        var logPath = Path.Combine(dataDir, "bladeholm.log");
        // Exit code and log file are checked together, so a failed start reports its error output
        // and not just an exception from reading a missing log.
        Assert.True(run.ExitCode == 0 && File.Exists(logPath), $"exit {run.ExitCode}\n{run.Stderr}");
        var log = File.ReadAllText(logPath);
        // The spaces keep a longer word that contains ERROR from matching.
        Assert.DoesNotContain(" ERROR ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("built-in pixel font", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Window icon", log, StringComparison.Ordinal);
        // The game was started in this empty folder, so anything in it now was written relative to
        // the working directory.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "bladeholm")), "the data went to ~/.local/share despite XDG_DATA_HOME");

        var image = Screenshot.Load(shot);
        Assert.True(image.DistinctColours() > 60, $"the frame looks blank: {image.DistinctColours()} colours");
        return dataDir;
    }

    /// <summary>The menu entry and icons under a data folder (/usr/share, or a user's): it starts <paramref name="program"/>.</summary>
    private static void AssertMenuEntryAndIcons(string dataFolder, string program)
    {
        var entryPath = Path.Combine(dataFolder, "applications", "bladeholm.desktop");
        // Splitting into at most two parts keeps later equals signs in the value: "Exec=a b=c"
        // gives the key Exec and the value "a b=c". A key that occurs twice, even in another
        // section of the file, makes ToDictionary throw.
        var entry = File.ReadAllLines(entryPath)
            .Where(l => l.Contains('=', StringComparison.Ordinal))
            .Select(l => l.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal("Bladeholm", entry["Name"]);
        var exec = entry["Exec"];
        // A quoted program ends at its closing quote, an unquoted one at the first space: "/my
        // games/bladeholm" in quotes yields the whole path, while bladeholm %U yields bladeholm.
        // The tarball test needs the first form, because its path has a space.
        var execProgram = exec.StartsWith('"') ? exec[1..exec.IndexOf('"', 1)] : exec.Split(' ')[0];
        Assert.Equal(program, Path.IsPathRooted(execProgram) ? execProgram : GameProcess.FindOnPath(execProgram));
        Assert.Contains("Game;", entry["Categories"], StringComparison.Ordinal);

        // The validator is optional: where it isn't installed, only the checks above apply. Where
        // it is, any output counts as a failure, even with exit code 0.
        if (GameProcess.FindOnPath("desktop-file-validate") is { } validate)
        {
            var checkedEntry = Execute(validate, [entryPath]);
            Assert.True(checkedEntry.ExitCode == 0 && checkedEntry.Stdout.Trim().Length == 0, checkedEntry.Stdout + checkedEntry.Stderr);
        }

        // Each icon is the size its folder says, and the sizes menus and task bars ask for are there.
        var icons = Directory.GetFiles(Path.Combine(dataFolder, "icons", "hicolor"), entry["Icon"] + ".png", SearchOption.AllDirectories);
        var sizes = new List<int>();
        foreach (var icon in icons)
        {
            // Going up twice from icons/hicolor/48x48/apps/name.png reaches 48x48, and the part
            // before the x gives 48. A folder not named by its size would make the parse throw.
            var folder = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(icon)))!;
            var size = int.Parse(folder.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture);
            var picture = ImageFileDecoder.Decode(File.ReadAllBytes(icon), out var error);
            Assert.True(picture != null, $"{icon}: {error}");
            Assert.True(picture!.Width == size && picture.Height == size, $"{icon} is {picture.Width}x{picture.Height}");
            sizes.Add(size);
        }

        // Further sizes are allowed, but these four must be there. This also catches an empty icon
        // list, for which the loop checks nothing.
        Assert.Superset(new HashSet<int> { 16, 32, 48, 256 }, sizes.ToHashSet());
    }

    private static void RequireLongForm()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
        {
            Assert.Skip($"builds and installs the packages (slow): run with {Switch}=1");
        }

        GameProcess.RequireScreen();
    }

    /// <summary>
    /// Called through PackageBuild's lazy value. It climbs from the game's DLL until a folder holds
    /// packaging/build.sh, and at the file system's root GetDirectoryName gives null, which ends
    /// the loop and fails the assertion below.
    /// </summary>
    internal static BuiltPackages Build()
    {
        var root = Path.GetDirectoryName(GameProcess.DesktopDll);
        while (root != null && !File.Exists(Path.Combine(root, "packaging", "build.sh")))
        {
            root = Path.GetDirectoryName(root);
        }

        Assert.True(root != null, $"no packaging/build.sh above {GameProcess.DesktopDll}");
        var outDir = NewTemp();
        var build = Execute("bash", [Path.Combine(root!, "packaging", "build.sh"), "--out", outDir], timeoutSeconds: 900);
        Assert.True(build.ExitCode == 0, $"packaging/build.sh failed:\n{build.Stdout}\n{build.Stderr}");
        // The output folder is new, so packages of earlier builds can't match. Single throws when
        // the script made none or more than one of a kind.
        return new BuiltPackages(
            Directory.GetFiles(outDir, "bladeholm-*-linux-x64.tar.xz").Single(),
            Directory.GetFiles(outDir, "bladeholm_*_amd64.deb").Single(),
            root!);
    }

    /// <summary>
    /// The caller owns the folder and must delete it. The random part of the name keeps parallel or
    /// repeated runs apart.
    /// </summary>
    internal static string NewTemp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bladeholm-pkg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The NuGet packages and runtime pack the build bundles, by name, from its dependency manifest.</summary>
    private static IEnumerable<string> BundledPackages(string depsJson)
    {
        // The method is an iterator, so the document is opened when the caller starts its loop and
        // disposed when that loop ends.
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        foreach (var library in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            if (type is "package" or "runtimepack")
            {
                // Manifest keys have the form name/version: "runtimepack.Foo/1.0" becomes "Foo".
                // Other types, such as the program's own project, were passed over above.
                yield return library.Name.Split('/')[0].Replace("runtimepack.", "", StringComparison.Ordinal);
            }
        }
    }

    private static (int ExitCode, string Stdout, string Stderr) Execute(
        string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? workingDirectory = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args)
        {
            // Each argument is its own list entry, so paths with spaces need no quoting.
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            // Set on top of the inherited environment, so variables not named by the caller keep
            // their values.
            psi.Environment[k] = v;
        }

        if (workingDirectory != null)
        {
            psi.WorkingDirectory = workingDirectory;
        }

        return GameProcess.Execute(psi, timeoutSeconds);
    }
}

/// <summary>
/// Both packages lie in the same temp folder, and PackageBuild relies on that when it deletes the
/// folder through the Deb path.
/// </summary>
internal sealed record BuiltPackages(string Tarball, string Deb, string RepoRoot);

/// <summary>The packages, built on first use by the tests of one run and deleted after the last.</summary>
public sealed class PackageBuild : IDisposable
{
    /// <summary>
    /// Lazy keeps a thrown exception too: after a failed build the second test fails at once with
    /// the same error and doesn't build again.
    /// </summary>
    private readonly Lazy<BuiltPackages> _built = new(PackageTests.Build);

    internal BuiltPackages Value => _built.Value;

    public void Dispose()
    {
        // When both tests were skipped nothing was built, and reading Value here would start a
        // build just to delete it.
        if (_built.IsValueCreated)
        {
            Directory.Delete(Path.GetDirectoryName(_built.Value.Deb)!, recursive: true);
        }
    }
}
