/*
 * Holds the texts that tie the program to each desktop, filled in with the version where they show
 * it. The Linux pieces depend on each other: the install script drops the line starting with Exec=
 * from the shipped entry and appends its own at the end, so DesktopEntry must keep Exec on one
 * line and [Desktop Entry] as its last group. The script also expects icons named
 * stacktown-SIZE.png, as IconMaker writes them, and installs them under the name in Icon=. The
 * script needs \n line endings, which ArchiveEntry.Text produces.
 */
using System.Security;

namespace Stacktown.Release;

/// <summary>The small text files each platform expects beside (or around) the program.</summary>
public static class PlatformFiles
{
    /// <summary>
    /// InfoPlist writes this name into CFBundleIconFile, and IconMaker gives its .icns the same
    /// one, so a rename has to reach both or the app loses its icon.
    /// </summary>
    public const string MacIconFile = "stacktown.icns";
    /// <summary>
    /// macOS tells apps apart by this identifier, so changing it makes later versions count as a
    /// different app.
    /// </summary>
    public const string BundleIdentifier = "io.github.stacktown.game";

    /// <summary>The Linux desktop entry. As shipped it finds the program on the PATH; the install script points it at the unpacked folder.</summary>
    public static string DesktopEntry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name=Stacktown
        GenericName=Town builder
        Comment=Gather cubes, build a town, open the bridges to new islands ({version})
        Exec=Stacktown
        Icon=stacktown
        Terminal=false
        Categories=Game;Simulation;
        Keywords=builder;town;cubes;island;
        StartupWMClass=Stacktown

        """;

    /// <summary>
    /// Adds the game to the user's applications menu: the icons into the user's icon theme and a desktop entry
    /// whose Exec names this folder's program, quoted as desktop entries want.
    /// </summary>
    public const string InstallDesktopEntry = """
        #!/bin/sh
        # Adds Stacktown to your applications menu, started from this folder. Run it again after moving the folder.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        case "$here" in
          *"
        "*) echo "The folder's name holds a line break; move Stacktown to a plainer path first." >&2; exit 1 ;;
        esac
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        for size in 16 32 48 64 128 256 512; do
          mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
          cp "$here/icons/stacktown-$size.png" "$data/icons/hicolor/${size}x${size}/apps/stacktown.png"
        done

        # Inside Exec's double quotes \ " ` $ take a backslash, and the entry's own escaping doubles every
        # backslash: \ becomes four, " ` $ two and the character. % is written %%.
        program=$(printf '%s' "$here/Stacktown" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
        mkdir -p "$data/applications"
        entry="$data/applications/stacktown.desktop"
        grep -v '^Exec=' "$here/stacktown.desktop" > "$entry.tmp"
        printf 'Exec="%s"\n' "$program" >> "$entry.tmp"
        mv "$entry.tmp" "$entry"
        command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
        echo "Stacktown is in your applications menu ($entry)."

        """;

    /// <summary>The bundle's Info.plist: the program and icon it names, its version, and a window that is sharp on Retina screens.</summary>
    public static string InfoPlist(string version)
    {
        // The version is pasted into XML as it stands, so markup characters must be escaped first:
        // 1.0&2 becomes 1.0&amp;2. Both version keys below use the escaped text.
        var v = SecurityElement.Escape(version);
        // The closing quotes set how much indentation is stripped, which puts the XML declaration
        // at the very start, where parsers require it. CFBundleExecutable has to match
        // Platform.ProgramName for macOS, or the bundle will not start.
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key>
              <string>en</string>
              <key>CFBundleDisplayName</key>
              <string>Stacktown</string>
              <key>CFBundleExecutable</key>
              <string>Stacktown</string>
              <key>CFBundleIconFile</key>
              <string>{MacIconFile}</string>
              <key>CFBundleIdentifier</key>
              <string>{BundleIdentifier}</string>
              <key>CFBundleInfoDictionaryVersion</key>
              <string>6.0</string>
              <key>CFBundleName</key>
              <string>Stacktown</string>
              <key>CFBundlePackageType</key>
              <string>APPL</string>
              <key>CFBundleShortVersionString</key>
              <string>{v}</string>
              <key>CFBundleVersion</key>
              <string>{v}</string>
              <key>LSApplicationCategoryType</key>
              <string>public.app-category.simulation-games</string>
              <key>LSMinimumSystemVersion</key>
              <string>14.0</string>
              <key>NSHighResolutionCapable</key>
              <true/>
            </dict>
            </plist>

            """;
    }

    /// <summary>A few lines for the player: how to start the game and where it keeps its saves.</summary>
    public static string Readme(Platform platform, string version)
    {
        // These texts are not interpolated, so $XDG_DATA_HOME and %APPDATA% reach the player
        // literally. The last arm serves macOS and would also catch a kind added later, which
        // therefore needs an arm of its own. The Linux text names the install script, so the two
        // must be renamed together.
        var start = platform.Kind switch
        {
            PlatformKind.Linux => """
                Start: ./Stacktown in this folder (or double-click it in a file manager).
                Applications menu: run ./install-desktop-entry.sh once; it adds the game with its icon.
                Saves: ~/.local/share/Stacktown ($XDG_DATA_HOME/Stacktown); settings: ~/.config/Stacktown
                ($XDG_CONFIG_HOME/Stacktown).
                """,
            PlatformKind.Windows => """
                Start: double-click Stacktown.exe in this folder. Windows may warn about an unknown
                publisher the first time: choose "More info", then "Run anyway".
                Saves: %LOCALAPPDATA%\Stacktown; settings: %APPDATA%\Stacktown.
                """,
            _ => """
                Start: move Stacktown.app to Applications and open it. The app is not notarized: the first
                time, right-click it, choose Open and confirm (or run: xattr -dr com.apple.quarantine Stacktown.app).
                Saves and settings: ~/Library/Application Support/Stacktown.
                """,
        };

        // The start text has several lines but no indentation or final line break of its own, so
        // it drops in flush with the rest and the blank lines round it come from this template.
        // LICENSE.txt and THIRD-PARTY-NOTICES.md are named here as part of the download, so their
        // names in the archive have to agree.
        return $"""
            Stacktown {version} ({platform.Rid})

            A single-player 3D builder game: pull trees, mine ore, carry the cubes on your back, build a town.
            Nothing needs installing: the program carries everything it needs.

            {start}

            Controls: W A S D or the arrow keys (or drag with the mouse) to walk, Esc for the menu,
            which also lists the controls under "How to play".

            Licence: LICENSE.txt (MIT). The parts it ships from others and their licences: THIRD-PARTY-NOTICES.md.

            """;
    }
}
