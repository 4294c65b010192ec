/*
 * Checks UnixSocket.CanConnect, whose answer has three values: true or false for a name it could
 * try, and null for one too long for a socket address. Outside Linux the tests return early and
 * pass.
 */
using System.Net.Sockets;

namespace Dashblade.Desktop.Tests;

public class UnixSocketTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void ALocalSocketAnswersOnlyWhenSomethingListensThere(bool abstractName, bool listening)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The random directory name also keeps the abstract name from clashing with another run,
        // since abstract names are not separated by directory.
        var dir = Directory.CreateTempSubdirectory("dashblade-socket-");
        try
        {
            var file = Path.Combine(dir.FullName, "X7");
            var name = abstractName ? "\0" + file : file;
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Without a listener the socket is never bound, so neither form of the name exists.
            if (listening)
            {
                server.Bind(new UnixDomainSocketEndPoint(name));
                server.Listen(1);
            }
            Assert.Equal(listening, UnixSocket.CanConnect(name));
            // The abstract name and the file are different sockets.
            Assert.False(UnixSocket.CanConnect(abstractName ? file : "\0" + file));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ANameTooLongForTheAddressIsLeftToTheManagedSockets()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(UnixSocket.CanConnect("/tmp/" + new string('x', 200)));
        // One NUL and 108 letters make 109 bytes, one more than Linux allows.
        Assert.Null(UnixSocket.CanConnect("\0" + new string('x', 108)));
    }
}
