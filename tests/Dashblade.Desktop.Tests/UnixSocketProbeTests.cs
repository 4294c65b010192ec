/*
 * Checks UnixSocketProbe.CanConnect against real Linux sockets, named by a file or by an abstract
 * name, with and without a listener. On other systems the tests return early and pass.
 */
using System.Net.Sockets;
using Dashblade.Desktop;

namespace Dashblade.Desktop.Tests;

public class UnixSocketProbeTests
{
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void ALocalSocketAnswersOnlyWhenSomethingListens(bool abstractName, bool listening, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("dashblade-socket-");
        try
        {
            var file = Path.Combine(dir.FullName, "X7");
            // A leading NUL marks a Linux abstract name, which has no file behind it.
            var name = abstractName ? "\0" + file : file;
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            if (listening)
            {
                server.Bind(new UnixDomainSocketEndPoint(name));
                server.Listen(1);
            }
            Assert.Equal(expected, UnixSocketProbe.CanConnect(name));
            // The abstract and the file name are different sockets.
            if (listening) Assert.False(UnixSocketProbe.CanConnect(abstractName ? file : "\0" + file));
        }
        finally
        {
            // The server is disposed on leaving the try, before its directory is deleted.
            dir.Delete(true);
        }
    }

    [Fact]
    public void ANameTooLongForTheAddressIsNotReached()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.False(UnixSocketProbe.CanConnect("/tmp/" + new string('x', 200)));
        // Linux allows 108 bytes for the name, and the NUL counts, so this one is 109 bytes long.
        Assert.False(UnixSocketProbe.CanConnect("\0" + new string('x', 108)));
    }
}
