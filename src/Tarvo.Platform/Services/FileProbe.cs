using System.Runtime.InteropServices;
using System.Text;

namespace Tarvo.Platform.Services;

/// <summary>
/// What a path names, following links, found without opening it: opening a FIFO to read it waits
/// for a writer, and a device never ends, so a file is opened only once it is known to be regular.
/// On Unix this asks the runtime's own native layer (the stat it exposes has one layout on every
/// Unix); elsewhere, or should that not answer, it falls back to what .NET reports.
/// </summary>
public static partial class FileProbe
{
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Other,
    }

    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

    public static Kind Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var status = new byte[256]; // the runtime's file status record is well under this
                var name = Encoding.UTF8.GetBytes(path + "\0");
                if (Stat(name, status) != 0) return Directory.Exists(path) || File.Exists(path) ? Kind.Other : Kind.Missing;
                int mode = BitConverter.ToInt32(status, 4); // after the 32-bit flags field
                return (mode & TypeMask) switch
                {
                    RegularType => Kind.Regular,
                    DirectoryType => Kind.Directory,
                    _ => Kind.Other,
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // An unusual runtime: fall through to what .NET can say.
            }
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static partial int Stat(byte[] path, byte[] status);
}
