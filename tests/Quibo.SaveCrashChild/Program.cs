// Saves the player record over and over into a SQLite store, as the game does, until the
// test that started it kills the process. Usage: Quibo.SaveCrashChild <store file> <data folder>
// Prints "opening" just before it opens the store (the very first save follows at once), "ready" once the
// first save is stored, then the count of saves now and then.
using Quibo;
using Quibo.Engine;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Quibo.SaveCrashChild <store file> <data folder>");
    return 2;
}

Log.Process.SetSinks();   // no engine here: the record logs to the process's log, and its lines would only slow the loop down
Console.WriteLine("opening");
// Opened as the game opens it (a damaged file would be moved aside).
using var store = KeyValueStores.Open(Path.GetDirectoryName(Path.GetFullPath(args[0]))!, Log.Process, Path.GetFileName(args[0]));

// No engine here: the record is opened on that store, with its backups in the data folder.
var record = GameData.Open(store, args[1]);
var deadline = DateTime.UtcNow.AddSeconds(60);   // never outlive a test that forgot it
for (var i = 1; DateTime.UtcNow < deadline; i++)
{
    record.PlayCount += 1;
    record.TotalSortCount += 3;
    record.SetFoundDuckId(i % 500);
    record.UserName = new string('鴨', i % 40);   // the ciphertext changes length too
    record.Save();
    if (i == 1) Console.WriteLine("ready");
    if (i % 50 == 0) Console.WriteLine(i);
}
return 0;
