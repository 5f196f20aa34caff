using Shell.Tests.Start;

namespace Shell.Tests.Faults;

/// <summary>
/// Every fault the local servers can play, each as one row: what was asked for, the fault, and the state
/// the client must end in. Content-server faults (for the patch list, a patch data file, a bundle of the
/// patch and a split bundle, against the only server) end in the download's final failure with nothing
/// recorded as done, no staging file, and every file under its final name whole. Game-server faults (over
/// TCP and WebSocket) end with every frame intact, or in exactly one disconnected message with no partial
/// frame handed to scripts. A failed unpack over an earlier patch drops what the device recorded of the
/// archive, so the next start fetches it again instead of booting on the old file. The hand-over to a
/// second content server is covered beside each downloader's own tests.
/// </summary>
[Collection("Engine")]
public sealed partial class FaultMatrixTests(LazyBootContent content) : IClassFixture<LazyBootContent>
{
    private const string Tcp = "tcp";
    private const string WebSocket = "ws";
    private const string SplitBundle = "split bundle";
    private const string UnpackOverAnEarlierPatch = "unpack over an earlier patch";

    private const string FailsWhole = "final failure, every file whole";
    private const string IntactFrames = "every frame intact";
    private const string OneDisconnect = "one disconnected message";
    private const string FetchedAgain = "archive fetched again at the next start";

    private static readonly string[] ContentFaults =
    [
        nameof(LocalServers.Fault.Refuse), nameof(LocalServers.Fault.Status404), nameof(LocalServers.Fault.Status500),
        nameof(LocalServers.Fault.CutShort), nameof(LocalServers.Fault.Truncated), nameof(LocalServers.Fault.Stall),
        nameof(LocalServers.Fault.StallMidBody), nameof(LocalServers.Fault.WrongBytes), nameof(LocalServers.Fault.DropMidBody),
    ];

    private static readonly string[] PatchFiles = ["data/md5_patch.dat", "data/changed.dat", "bundle/ui/main.bundle"];

    // The game server's fault switches and the ending over each transport (PROTOCOL.md of the game server
    // says what each does on the wire). "None" is the baseline the shaped streams are held to.
    private static readonly (string Fault, string OverTcp, string OverWebSocket)[] GameServerFaults =
    [
        ("None", IntactFrames, IntactFrames),
        ("SplitEveryByte", IntactFrames, IntactFrames),
        ("PackFrames", IntactFrames, IntactFrames),
        ("SpanMessages", IntactFrames, IntactFrames),
        ("Fragment", IntactFrames, IntactFrames),
        // A text message is a WebSocket thing: over TCP the answer is served as usual.
        ("TextMessage", IntactFrames, OneDisconnect),
        ("CloseMidFrame", OneDisconnect, OneDisconnect),
        ("CloseMessage", OneDisconnect, OneDisconnect),
        ("OversizeLength", OneDisconnect, OneDisconnect),
        ("BadMarker", OneDisconnect, OneDisconnect),
        ("Refuse", OneDisconnect, OneDisconnect),
        ("StopReading", OneDisconnect, OneDisconnect),
    ];

    public static TheoryData<string, string, string> Faults
    {
        get
        {
            var rows = new TheoryData<string, string, string>();
            foreach (var fault in ContentFaults)
            {
                foreach (var name in PatchFiles)
                {
                    // A list cut at a line break is a shorter list: no digest covers the list itself.
                    if (fault != nameof(LocalServers.Fault.Truncated) || name != "data/md5_patch.dat")
                        rows.Add(name, fault, FailsWhole);
                }
                rows.Add(SplitBundle, fault, FailsWhole);
            }
            foreach (var (fault, overTcp, overWebSocket) in GameServerFaults)
            {
                rows.Add(Tcp, fault, overTcp);
                rows.Add(WebSocket, fault, overWebSocket);
            }
            rows.Add(UnpackOverAnEarlierPatch, "a new file's place is taken", FetchedAgain);
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_fault_ends_in_the_state_the_client_must_reach(string subject, string fault, string ending)
    {
        switch (subject)
        {
            case Tcp or WebSocket:
                GameServerRow(subject, Enum.Parse<LocalServers.Game.GameFault>(fault), ending);
                break;
            case SplitBundle:
                await SplitBundleRow(fault);
                break;
            case UnpackOverAnEarlierPatch:
                await UnpackOverAnEarlierPatchRow();
                break;
            default:
                await PatchFileRow(subject, fault);
                break;
        }
    }

    private static LocalServers.Fault Named(string name) => (LocalServers.Fault)typeof(LocalServers.Fault).GetField(name)!.GetValue(null)!;
}
