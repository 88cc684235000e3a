/*
 * Feeds DataFolder.Resolve a made-up environment and system name, so the folder rules of all three
 * systems can be checked on any machine without touching its real variables.
 */
using System.Runtime.InteropServices;
using Velmora.Platform.Hosting;
using Velmora.Platform.Storage;

namespace Velmora.Tests.Platform.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// The last argument names the variable that overrides the folder. Its value is used as it
    /// stands, with no application folder added.
    /// </summary>
    private static readonly AppIdentity App = new("Velmora", "progress.json", "VELMORA_DATA_DIR");

    [Theory]
    [InlineData("LINUX", "HOME=/home/ana", "/home/ana|.local|share|velmora")]
    [InlineData("LINUX", "HOME=/home/ana;XDG_DATA_HOME=/data", "/data|velmora")]
    [InlineData("LINUX", "HOME=/home/ana;XDG_DATA_HOME=relative/data", "/home/ana|.local|share|velmora")]
    [InlineData("LINUX", "HOME=/home/ana;XDG_DATA_HOME=", "/home/ana|.local|share|velmora")]
    [InlineData("LINUX", "HOME=/home/ana;XDG_DATA_HOME=/data;VELMORA_DATA_DIR=/tmp/run", "/tmp/run")]
    [InlineData("LINUX", "HOME=/home/ana;VELMORA_DATA_DIR=", "/home/ana|.local|share|velmora")]
    [InlineData("WINDOWS", @"APPDATA=C:\Users\ana\AppData\Roaming;XDG_DATA_HOME=/data", @"C:\Users\ana\AppData\Roaming|Velmora")]
    [InlineData("WINDOWS", @"APPDATA=C:\Users\ana\AppData\Roaming;VELMORA_DATA_DIR=D:\run", @"D:\run")]
    [InlineData("OSX", "HOME=/Users/ana;XDG_DATA_HOME=/data", "/Users/ana|Library|Application Support|Velmora")]
    [InlineData("OSX", "HOME=/Users/ana;VELMORA_DATA_DIR=/tmp/run", "/tmp/run")]
    public void Resolves_the_folder_for_each_system(string system, string environment, string expectedParts)
    {
        // Splitting at the first '=' only keeps any later one in the value. A pair with nothing
        // after it gives a variable that is set but empty, while an unlisted name reads as null.
        Dictionary<string, string> variables = environment.Split(';')
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        string folder = DataFolder.Resolve(App, name => variables.GetValueOrDefault(name), OSPlatform.Create(system));

        // Joining the parts here gives the separator of the machine running the test, which the
        // Windows rows need when run elsewhere.
        Assert.Equal(Path.Combine(expectedParts.Split('|')), folder);
    }
}
