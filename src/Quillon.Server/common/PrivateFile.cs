using System.Runtime.InteropServices;

namespace Quillon.Server.Common;

/// <summary>Key files in the data folder, which hosts sharing that folder may all try to make on the same start.</summary>
public static class PrivateFile
{
    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>, readable by this user only, unless a file is already
    /// there, and returns what the file holds afterwards: when another host made it first, every host reads that one.
    /// </summary>
    public static string CreateOnce(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(new FileStream(tmp, options)))
                writer.Write(text);
            return PutInPlace(tmp, path) ? text : File.ReadAllText(path);
        }
        finally
        {
            File.Delete(tmp);
        }
    }

    /// <summary>Gives the finished file its name unless that name is taken, in one step: false when it is taken.</summary>
    private static bool PutInPlace(string tmp, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(tmp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
        }
        // File.Move checks for the name and then renames, so two hosts can both win; link(2) fails when the name exists.
        if (link(CPath(tmp), CPath(path)) == 0)
            return true;
        var error = Marshal.GetLastPInvokeError();
        return error == EEXIST ? false : throw new IOException($"Could not create {path} (errno {error}).");
    }

    private const int EEXIST = 17;

    private static byte[] CPath(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", SetLastError = true)]
    private static extern int link(byte[] oldPath, byte[] newPath);
}
