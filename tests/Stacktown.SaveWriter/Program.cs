using Stacktown.Engine;
using Stacktown.Game;

// Rewrites one record through the save store as fast as it can, until it is killed. Each round's record
// tells its round and carries a body of a length and letter only that round has, so a record made of two
// rounds cannot pass for one. With --producers it runs a small game on the real clock instead (ProducerRun).
if (args.Length == 2 && args[1] == "--producers")
{
    return ProducerRun.Run(args[0]);
}

if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: Stacktown.SaveWriter DATA_FOLDER [--producers]");
    return 2;
}

using var host = new GameHost(new GameHostOptions { DataFolder = args[0] });
host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
var start = SaveManager.CustomLoad<SaveRound>(SaveRound.Path, out var last) ? last!.round + 1 : 1;
Console.WriteLine("ready");
for (var round = start; ; round++)
{
    SaveManager.CustomSave(SaveRound.Path, SaveRound.For(round));
}

/// <summary>The record the writer rewrites.</summary>
public sealed class SaveRound
{
    public const string Path = SaveManager.GAME_DATA + "00000000-0000-0000-0000-00000000000c_round.dat";

    public int round;
    public string body = "";

    public static SaveRound For(int round) => new() { round = round, body = Body(round) };

    public static string Body(int round) => new((char)('a' + round % 26), 500 + round % 13 * 700);
}
