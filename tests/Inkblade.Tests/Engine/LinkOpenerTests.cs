/*
 * Checks which links LinkOpener.Open accepts and how it would start the system's opener. Launcher
 * is replaced by a function that only records, so no process starts. It is static, so the finally
 * block must clear it for later tests. The windowed runtime comes first, then a headless host.
 */
using System.Diagnostics;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class LinkOpenerTests
{
    [Fact]
    public void Only_web_links_open_one_argument_no_shell_and_never_headless()
    {
        var launched = new List<ProcessStartInfo>();
        LinkOpener.Launcher = psi => { launched.Add(psi); return true; };
        try
        {
            using (var windowed = new Runtime(new RuntimeOptions { Headless = false }))
            {
                foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "ftp://example.com/", "market://details?id=x", "mailto:a@b.c", "; rm -rf ~", "", "example.com" })
                    Assert.False(LinkOpener.Open(bad), bad);
                Assert.Empty(launched);

                // Spaces and backticks are escaped while "$(" stays as it is: the link is passed
                // as a single argument with no shell to interpret it.
                Assert.True(LinkOpener.Open("https://example.com/a b?q=$(reboot)&x=`id`"));
                var psi = Assert.Single(launched);
                if (!OperatingSystem.IsWindows())
                {
                    Assert.False(psi.UseShellExecute);
                    Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
                    Assert.Equal("", psi.Arguments);
                    Assert.Equal(new[] { "https://example.com/a%20b?q=$(reboot)&x=%60id%60" }, psi.ArgumentList);
                }
            }

            launched.Clear();
            using (new HeadlessHost())
            {
                // Headless, an accepted link still returns true, but nothing is launched.
                Assert.True(LinkOpener.Open("https://example.com/"));
                Assert.Empty(launched);
            }
        }
        finally { LinkOpener.Launcher = null; }
    }
}
