using System.Globalization;
using Trays.Platform.Storage;

// Stores one large language pack after another into the store in the folder given, saying
// after each which generation is on disk, until it is killed.
var folder = args[0];
int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
using var prefs = new Preferences(folder);
for (int gen = 1; ; gen++)
{
    var texts = Enumerable.Range(0, keys).Select(i => new KeyValuePair<string, string>($"text_{i}", $"{gen}:{new string('x', 200)}")).ToArray();
    prefs.SetStrings(texts);
    Console.WriteLine($"stored {gen}");
}
