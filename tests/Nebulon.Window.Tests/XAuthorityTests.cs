/*
 * Builds X authority files in memory from a short text notation and checks which cookie XAuthority
 * picks from them. Find is given the bytes directly, for matching and for truncated data; Cookie
 * is given a path, for reading from disk and for paths that yield nothing. The tests share one
 * display number, host name and server address, and the File helper turns the notation into bytes
 * through AuthorityFile, so an expected cookie is rebuilt from the same seed as the entry's.
 */
namespace Nebulon.Window.Tests;

using System.Net;
using System.Text;
using Nebulon.Desktop;

/// <summary>The cookie picked from an X authority file: the first entry for our way to the display, or none; a file
/// that ends early or is not there gives none and no exception.</summary>
public sealed class XAuthorityTests
{
    private const int Display = 7;
    private const string Host = "arcade";
    private static readonly byte[] Server = IPAddress.Parse("10.0.0.5").GetAddressBytes();

    /// <summary>
    /// The last column is the seed of the expected cookie, with 0 meaning none, so the entries
    /// themselves use seeds from 1 up. Different seeds within a row show which entry was picked,
    /// not just that one was.
    /// </summary>
    [Theory]
    [InlineData("this host's entry", "Local|arcade|7|MIT|1", true, 1)]
    [InlineData("another host's entry", "Local|pinball|7|MIT|1", true, 0)]
    [InlineData("another display's entry", "Local|arcade|8|MIT|1", true, 0)]
    [InlineData("display 17 is not display 7", "Local|arcade|17|MIT|1", true, 0)]
    [InlineData("an entry for every display", "Local|arcade||MIT|1", true, 1)]
    [InlineData("a wild entry", "Wild||7|MIT|2", true, 2)]
    [InlineData("a wild entry over the network", "Wild||7|MIT|2", false, 2)]
    [InlineData("a scheme we do not speak is passed over", "Local|arcade|7|XDM-AUTHORIZATION-1|3;Local|arcade|7|MIT|1", true, 1)]
    [InlineData("only a scheme we do not speak", "Local|arcade|7|XDM-AUTHORIZATION-1|3", true, 0)]
    [InlineData("the first match wins", "Local|pinball|7|MIT|5;Local|arcade|7|MIT|1;Wild||7|MIT|2", true, 1)]
    [InlineData("the server's own address, over the network", "Internet|10.0.0.5|7|MIT|4", false, 4)]
    [InlineData("another address", "Internet|10.0.0.6|7|MIT|4", false, 0)]
    [InlineData("this host's entry is not for a server elsewhere", "Local|arcade|7|MIT|1", false, 0)]
    [InlineData("an address entry is not for this host's socket", "Internet|10.0.0.5|7|MIT|4", true, 0)]
    [InlineData("no entries", "", true, 0)]
    public void TheCookieIsTheFirstEntryForOurWayToTheDisplay(string why, string entries, bool local, int cookie)
    {
        var file = File(entries);

        // A local connection has no server address to match, so null is passed and the host name
        // decides; over the network the entry has to carry 10.0.0.5.
        var found = XAuthority.Find(file, Display, local, local ? null : Server, () => Host);

        Assert.True(cookie == 0 ? found == null : found != null && found.SequenceEqual(AuthorityFile.MakeCookie(cookie)), why);
    }

    [Fact]
    public void AFileCutShortGivesNoCookieFromTheCutEntryAndNoException()
    {
        // Used for the last check, where three stray bytes follow this whole entry: a two-byte
        // family and half of an address length.
        var ours = File("Local|arcade|7|MIT|1");
        var file = File("Local|pinball|7|MIT|5;Local|arcade|7|MIT|1");
        // Stops one byte short of the whole file. The first entry is another host's, so until the
        // second is complete there is nothing to return, whichever field the cut falls in.
        for (var length = 0; length < file.Length; length++)
        {
            Assert.Null(XAuthority.Find(file.AsSpan(0, length), Display, true, null, () => Host));
        }

        Assert.Equal(AuthorityFile.MakeCookie(1), XAuthority.Find(file, Display, true, null, () => Host));

        // An entry whole before the cut still counts.
        Assert.Equal(AuthorityFile.MakeCookie(1), XAuthority.Find([.. ours, 0x01, 0x00, 0x00], Display, true, null, () => Host));
    }

    [Fact]
    public void AFileThatIsNotThereOrNotAFileGivesNoCookie()
    {
        using var temp = new TempFolder();
        var big = temp.File("big");
        // Three MiB of 0xff: read as entries, its two-byte lengths would each be 65535 and no
        // display number could equal 7.
        System.IO.File.WriteAllBytes(big, [.. Enumerable.Repeat((byte)0xff, 3 << 20)]);

        Assert.Null(XAuthority.Cookie(temp.File("missing"), Display, true, null, () => Host));
        // The folder itself stands for a path that exists but can't be read as a file.
        Assert.Null(XAuthority.Cookie(temp.Path, Display, true, null, () => Host));
        Assert.Null(XAuthority.Cookie(big, Display, true, null, () => Host));
        Assert.Null(XAuthority.Cookie(null, Display, true, null, () => Host));
    }

    [Fact]
    public void TheFileIsReadFromDisk()
    {
        using var temp = new TempFolder();
        var path = temp.File("auth");
        // The matching entry comes second, so the read has to go past the first one.
        System.IO.File.WriteAllBytes(path, File("Local|pinball|7|MIT|5;Local|arcade|7|MIT|1"));

        Assert.Equal(AuthorityFile.MakeCookie(1), XAuthority.Cookie(path, Display, true, null, () => Host));
    }

    // Entries "family|address|number|scheme|cookie seed", separated by ';' ("MIT" is the magic cookie's scheme).
    private static byte[] File(string entries) =>
    [
        .. entries.Split(';', StringSplitOptions.RemoveEmptyEntries).SelectMany(entry =>
        {
            // For example "Local|arcade|7|MIT|1" gives five fields; an empty third field becomes
            // the empty number that stands for every display.
            var f = entry.Split('|');
            var family = f[0] switch
            {
                "Local" => AuthorityFile.Local,
                "Wild" => AuthorityFile.Wild,
                _ => AuthorityFile.Internet,
            };
            var address = family == AuthorityFile.Internet ? IPAddress.Parse(f[1]).GetAddressBytes() : Encoding.ASCII.GetBytes(f[1]);
            return AuthorityFile.Entry(family, address, f[2], f[3] == "MIT" ? AuthorityFile.Cookie : f[3], AuthorityFile.MakeCookie(int.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture)));
        }),
    ];
}
