
// SettingsSaver FOLDER: saves the menu page 0, 1, 2... (modulo the page count) in the folder's settings for ever,
// keeping the file's other keys. Prints "saving" once the first save is on disk.
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsSaver FOLDER");
    return 2;
}
const int Pages = 5;
var store = new SettingsStore(args[0]);
for (long save = 0; ; save++)
{
    store.SetInt("MenuPosition", (int)(save % Pages));
    if (save == 0) Console.WriteLine("saving");
}
