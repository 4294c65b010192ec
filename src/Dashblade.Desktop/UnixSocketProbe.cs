using System.Runtime.InteropServices;
using System.Text;

namespace Dashblade.Desktop;

/// <summary>
/// Whether something accepts connections on a local (Unix domain) stream socket, asked through
/// the C library on Linux, so the start does not load the framework's networking for it.
/// </summary>
static unsafe class UnixSocketProbe
{
    const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;
    const int PathCapacity = 108;

    /// <summary>Connects to <paramref name="path"/> (a leading NUL names an abstract socket) and closes at once; false when nothing answers or the name does not fit.</summary>
    public static bool CanConnect(string path)
    {
        // struct sockaddr_un: the family, then up to 108 bytes of name.
        var address = stackalloc byte[2 + PathCapacity];
        new Span<byte>(address, 2 + PathCapacity).Clear();
        *(ushort*)address = AfUnix;
        var name = new Span<byte>(address + 2, PathCapacity);
        var abstractName = path.StartsWith('\0');
        if (Encoding.UTF8.GetByteCount(path) > (abstractName ? PathCapacity : PathCapacity - 1)) return false;
        var length = Encoding.UTF8.GetBytes(path, name);
        // A file path ends with its NUL; an abstract name is exactly its bytes.
        var size = 2 + length + (abstractName ? 0 : 1);
        var fd = socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return false;
        try
        {
            return connect(fd, address, size) == 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", SetLastError = true)]
    static extern int connect(int fd, byte* address, int length);

    [DllImport("libc")]
    static extern int close(int fd);
}
