/*
 * Runs the whole drawing job from top to bottom: bird pictures, the roster's JSON, the other art,
 * the icon, then the contact sheets. The sheets come last because they read the finished PNGs back
 * from disk. The first argument either matches bird slugs or names a later stage ("art", "ui",
 * "icon", "sheet").
 */
using Quibo.ArtGen;

// Draws every picture of the game into content/ and the contact sheets into docs/.
// Usage: dotnet run --project tools/ArtGen [-- <filter>]   (a filter redraws only matching pictures)
var root = FindRoot();
var only = args.Length > 0 ? args[0] : null;
// A case-sensitive substring match: "duck" redraws each slug containing it, such as call_duck and
// tufted_duck.
bool Want(string name) => only is null || name.Contains(only, StringComparison.Ordinal);
string Content(params string[] parts) => Path.Combine([root, "content", .. parts]);

var birdDir = Content("Sprites", "Birds");
var birdLooks = Birds.All().ToDictionary(s => s.Slug);
foreach (var e in Roster.All)
{
    if (!Want(e.Slug)) continue;
    var file = Path.Combine(birdDir, e.Slug + ".png");
    if (birdLooks.TryGetValue(e.Slug, out var bird))
    {
        using var img = Gfx.Render(512, 512, c => BirdRig.Draw(c, bird));
        Gfx.Save(img, file);
    }
    else
    {
        // First throws when a slug has neither a bird look nor an animal drawing, so a roster
        // entry without a picture stops the run.
        var draw = Animals.All.First(a => a.Slug == e.Slug).Draw;
        using var img = Gfx.Render(512, 512, draw);
        Gfx.Save(img, file);
    }
}
// Written on each run, whatever the filter.
File.WriteAllText(Content("DuckData.json"), Roster.ToJson());

if (only is null || only == "art" || only == "ui") GameArt.DrawAll(root, only);
if (only is null || only == "art" || only == "icon") AppIcon.Write(root);

if (only is null || only == "sheet")
{
    Directory.CreateDirectory(Path.Combine(root, "docs"));
    Sheets.Birds(root, Path.Combine(root, "docs", "contact-sheet-birds.png"));
    Sheets.LookAlikes(root, Path.Combine(root, "docs", "contact-sheet-look-alikes.png"));
    // Digit runs are padded to four places for sorting, so 2 (0002) comes before 10 (0010). Of the
    // mascot frames, only indexes 0, 6, 12 and so on are shown.
    var art = Directory.GetFiles(Content("Sprites"), "*.png", SearchOption.AllDirectories)
        .Where(f => !f.Contains(Path.Combine("Sprites", "Birds")) && !Path.GetFileName(f).EndsWith("_icon.png", StringComparison.Ordinal))
        .OrderBy(f => System.Text.RegularExpressions.Regex.Replace(f, @"\d+", m => m.Value.PadLeft(4, '0')), StringComparer.Ordinal)
        .Concat(Directory.Exists(Content("Movies", "mascot")) ? Directory.GetFiles(Content("Movies", "mascot"), "*.png").OrderBy(f => f).Where((_, i) => i % 6 == 0) : [])
        .ToArray();
    Sheets.Art(root, Path.Combine(root, "docs", "contact-sheet-art.png"), art);
}
Console.WriteLine("done");

static string FindRoot()
{
    var d = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quibo.sln"))) d = d.Parent;
    // The climb from the working directory found no solution file, so try again from the program's
    // own folder.
    if (d is null)
    {
        d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quibo.sln"))) d = d.Parent;
    }
    return d?.FullName ?? throw new InvalidOperationException("run inside the project");
}
