/*
 * Checks two products of the build. The icon test reads files from the content folder beside the
 * test assembly and compares fields at fixed header offsets, so no image decoder is involved. The
 * install test runs the repository's install.sh through sh, using a throwaway package and home
 * under one temporary folder. Its steps build on each other: install, install twice more, refuse a
 * bad option, then uninstall, so reordering them changes what each one proves.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Kapso.Desktop.Tests;

/// <summary>The icons the content build makes for the packages and the window, and the Linux install script.</summary>
public class PackagingTests
{
    /// <summary>
    /// Climbs from the test's output folder towards the file system root; the nearest ancestor
    /// holding Kapso.sln wins. Parent is null at the root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    static string repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kapso.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Kapso.sln)");
    }

    static string icons => Path.Combine(AppContext.BaseDirectory, "content", "Icons");

    [Fact]
    public void the_icon_comes_in_every_freedesktop_size_and_as_the_window_ico_and_icns_files()
    {
        foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            // A PNG starts with an 8-byte signature, then the IHDR chunk's length and type (4
            // bytes each), so its big-endian width is at byte 16 and its height at 20.
            var png = File.ReadAllBytes(Path.Combine(icons, $"kapso-{size}.png"));
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        var bmp = File.ReadAllBytes(Path.Combine(icons, "Icon.bmp"));
        Assert.Equal("BM", System.Text.Encoding.ASCII.GetString(bmp, 0, 2));
        // The BMP header stores the whole file's length at byte 2, little-endian, so a truncated
        // file fails here.
        Assert.Equal(bmp.Length, BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(2)));
        // Bits per pixel sit at byte 28. The alpha scan below relies on 32: it steps four bytes at
        // a time from byte 122 and takes the fourth of each.
        Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(bmp.AsSpan(28)));
        // Some pixels are see-through (the rounded corners) and some are not.
        var alphas = Enumerable.Range(0, (bmp.Length - 122) / 4).Select(i => bmp[122 + i * 4 + 3]).ToHashSet();
        Assert.Contains((byte)0, alphas);
        Assert.Contains((byte)255, alphas);

        var ico = File.ReadAllBytes(Path.Combine(icons, "kapso.ico"));
        // In an ICO header the type is at byte 2 (1 means icon) and the number of images at byte
        // 4.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(7, BinaryPrimitives.ReadInt16LittleEndian(ico.AsSpan(4)));
        var icns = File.ReadAllBytes(Path.Combine(icons, "kapso.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The ICNS length is big-endian and counts the 8-byte header too, so it must equal the
        // file's size.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));

        // The window icon must also be embedded in the host's assembly under exactly this resource
        // name.
        Assert.Contains("Icon.bmp", typeof(HostOptions).Assembly.GetManifestResourceNames());
    }

    /// <summary>
    /// Runs a script with HOME set to the given folder and returns its exit code with its output.
    /// Standard error follows standard output in the text, whatever order they were written in.
    /// </summary>
    static (int code, string output) sh(string script, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a script path with a space arrives
        // whole.
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // Values inherited from whoever runs the tests could send the install elsewhere, while the
        // assertions expect everything under the given home's .local.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("PREFIX");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void install_puts_the_game_entry_and_icons_under_the_home_and_uninstall_takes_them_but_not_the_save()
    {
        // Elsewhere the test returns early and is reported as passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;   // the Linux package's script
        var root = Directory.CreateTempSubdirectory("kapso-install-");
        try
        {
            // An unpacked package, in a folder with a space in its name, and a home with a save.
            var package = Path.Combine(root.FullName, "my games", "kapso");
            Directory.CreateDirectory(Path.Combine(package, "icons", "hicolor", "48x48", "apps"));
            // The program and the icon are dummies; only kapso.desktop and install.sh below are
            // the repository's own.
            File.WriteAllText(Path.Combine(package, "Kapso.Desktop"), "#!/bin/sh\necho kapso\n");
            File.SetUnixFileMode(Path.Combine(package, "Kapso.Desktop"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.WriteAllText(Path.Combine(package, "icons", "hicolor", "48x48", "apps", "kapso.png"), "png");
            File.Copy(Path.Combine(repo(), "scripts", "packaging", "kapso.desktop"), Path.Combine(package, "kapso.desktop"));
            File.Copy(Path.Combine(repo(), "scripts", "packaging", "install.sh"), Path.Combine(package, "install.sh"));
            var home = Path.Combine(root.FullName, "home");
            // The save sits under .local/share, the same tree the entry and icons are installed
            // into, so a careless uninstall would take it.
            var save = Path.Combine(home, ".local", "share", "kapso", "encSaveData.sav");
            Directory.CreateDirectory(Path.GetDirectoryName(save)!);
            File.WriteAllText(save, "progress");

            var (code, output) = sh(Path.Combine(package, "install.sh"), home);
            Assert.True(code == 0, output);
            var lib = Path.Combine(home, ".local", "lib", "kapso");
            Assert.True(File.Exists(Path.Combine(lib, "Kapso.Desktop")));
            // The command in bin is a symbolic link holding the full path of the installed
            // program.
            Assert.Equal(Path.Combine(lib, "Kapso.Desktop"), new FileInfo(Path.Combine(home, ".local", "bin", "kapso")).LinkTarget);
            var entry = File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "kapso.desktop"));
            // The entry is compared line by line, so each expected string must be a whole line,
            // quotes included.
            Assert.Contains($"Exec=\"{lib}/Kapso.Desktop\"", entry);
            Assert.Contains("Icon=kapso", entry);
            // Desktops use this key to match a window to its launcher, so it has to equal the
            // class name in WindowClass.NAME.
            Assert.Contains("StartupWMClass=" + WindowClass.NAME, entry);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "kapso.png")));

            // Installing again over the installed copy, then from the installed copy itself, keeps it whole.
            Assert.Equal(0, sh(Path.Combine(package, "install.sh"), home).code);
            // Here the source and target folders are the same, so a script that cleared the target
            // first would delete what it is about to copy.
            Assert.Equal(0, sh(Path.Combine(lib, "install.sh"), home).code);
            Assert.True(File.Exists(Path.Combine(lib, "Kapso.Desktop")));

            // An unknown option must give exit code 2, distinct from success.
            Assert.Equal(2, sh(Path.Combine(lib, "install.sh"), home, "--bogus").code);
            (code, output) = sh(Path.Combine(lib, "install.sh"), home, "--uninstall");
            Assert.True(code == 0, output);
            Assert.False(Directory.Exists(lib));
            Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "kapso")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "applications", "kapso.desktop")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "48x48", "apps", "kapso.png")));
            Assert.Equal("progress", File.ReadAllText(save));
        }
        finally { root.Delete(true); }
    }
}
