/*
 * Takes a named log through open, write, flush and close, then searches the working and persistent
 * data folders for a file of that name.
 */
using Assets.Script.Logger;
using Platform.Engine;

namespace Shell.Tests.Logger;

public sealed class FileLoggerTests
{
    [Fact]
    public void NamedLogsOpenButWriteNoFile()
    {
        Assert.True(FileLogger.Open("LoadBundle", 4096));
        FileLogger.Write("LoadBundle", "LoadBundle start");
        FileLogger.Write("LoadBundle", "{0} done", 1);
        FileLogger.Flush("LoadBundle");
        FileLogger.Close("LoadBundle");
        FileLogger.CloseAll();

        // A root that does not exist is skipped, since enumerating it would throw.
        foreach (var root in new[] { Environment.CurrentDirectory, AppFacts.PersistentDataPath }.Where(Directory.Exists))
            Assert.Empty(Directory.EnumerateFiles(root, "*LoadBundle*", SearchOption.AllDirectories));
    }
}
