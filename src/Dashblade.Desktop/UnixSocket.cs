using System.Runtime.InteropServices;
using System.Text;

namespace Dashblade.Desktop;

/// <summary>Whether a Unix stream socket accepts a connection, asked of libc on Linux.</summary>
static unsafe class UnixSocket
{
    const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000, PathBytes = 108;

    /// <summary>True when <paramref name="path"/> (a leading NUL names an abstract socket) accepts; null when libc cannot be asked.</summary>
    public static bool? CanConnect(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path);
        if (bytes.Length >= PathBytes) return null;
        // struct sockaddr_un: the family, then the path (NUL-terminated unless abstract).
        var address = stackalloc byte[2 + PathBytes];
        new Span<byte>(address, 2 + PathBytes).Clear();
        *(ushort*)address = AfUnix;
        bytes.CopyTo(new Span<byte>(address + 2, PathBytes));
        var length = (uint)(2 + bytes.Length + (bytes[0] == 0 ? 0 : 1));
        try
        {
            var fd = socket(AfUnix, SockStream | SockCloexec, 0);
            if (fd < 0) return null;
            var connected = connect(fd, address, length) == 0;
            _ = close(fd);
            return connected;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc")] static extern int socket(int domain, int type, int protocol);
    [DllImport("libc")] static extern int connect(int fd, byte* address, uint length);
    [DllImport("libc")] static extern int close(int fd);
}
