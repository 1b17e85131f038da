using System.Runtime.InteropServices;

namespace Kestrel.Engine.Tests.Platform;

/// <summary>
/// Runs code as an ordinary user would see the file system. The tests run as root, which reads and writes any file
/// whatever its mode; on Linux the file-system user of one thread can be changed alone (setfsuid), and a thread whose
/// file-system user is not root loses root's file permissions, so a read-only file really is read-only to it.
/// </summary>
internal static class Unprivileged
{
    private const uint Nobody = 65534;

    /// <summary>True where the trick works: Linux, run as root.</summary>
    public static bool Available => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Makes a file or folder read-only for everyone (root aside).</summary>
    public static void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
            return;
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead
            | (Directory.Exists(path) ? UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : 0));
    }

    /// <summary>Lets everyone read and write in a folder, so the ordinary user can open what root made there.</summary>
    public static void OpenToAll(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, (UnixFileMode)0x1FF);
        }
    }

    /// <summary>Runs <paramref name="action"/> on a thread of its own with the file-system user "nobody" (run as another user, as that user).</summary>
    public static void Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            if (!Available)
            {
                RunCatching(action, ref failure);
                return;
            }

            setfsuid(Nobody);
            try
            {
                if ((uint)setfsuid(uint.MaxValue) != Nobody)
                {
                    throw new InvalidOperationException("the thread's file-system user could not be changed");
                }

                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                setfsuid(0);
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    private static void RunCatching(Action action, ref Exception? failure)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            failure = e;
        }
    }

    [DllImport("libc")]
    private static extern int setfsuid(uint fsuid);
}
