using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kelo.Engine.Raylib;

/// <summary>
/// Keeps the OpenGL driver libraries loaded for the life of the process (Linux). Closing the window unloads
/// them; a window opened again later in the same process (a restart, the next window test) loaded them
/// again at new addresses while the window library still called through pointers into the old ones, and
/// the process crashed inside window creation (seen under Xvfb with Mesa when other libraries had been
/// loaded in between). One extra reference per driver library keeps every address valid.
/// </summary>
internal static partial class GlDriverPin
{
    private static readonly HashSet<string> s_pinned = new(StringComparer.Ordinal);

    public static void PinLoadedDrivers()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/maps"))
            return;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0)
                continue;
            string path = line[slash..].Trim();
            if (!DriverLibrary().IsMatch(Path.GetFileName(path)) || !s_pinned.Add(path))
                continue;
            // The handle is dropped on purpose: the library stays loaded until the process ends.
            NativeLibrary.TryLoad(path, out _);
        }
    }

    [GeneratedRegex(@"^(libGL[A-Za-z_]*\.so|libglapi\.so|libEGL[A-Za-z_]*\.so|.*_dri\.so|libgallium.*\.so|libvulkan.*\.so)")]
    private static partial Regex DriverLibrary();
}
