/*
 * Holds the table of birds and animals that the rest of the tool works from, and turns it into the
 * game's JSON. The program walks All to decide which pictures to draw, the contact sheets read the
 * same entries for names and kinds, and ToJson writes them out as data. The slug ties these
 * together, so a picture, its JSON entry and its sheet card agree only while they share it.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Quibo.ArtGen;

/// <summary>The birds of the game: ids, kinds, weights, Japanese names and book descriptions.</summary>
internal static class Roster
{
    // duckType: WildDuck 0, Duck 1, Other 2, OtherAnimal 3.
    public const int WildDuck = 0, Duck = 1, Other = 2, OtherAnimal = 3;

    /// <summary>
    /// Slug must be unique, since it names the PNG and serves as a dictionary key. It must also
    /// match a look in Birds.All or a drawing in Animals.All. Type must be one of the four
    /// constants, because the sheets look up card colours by it and throw on an unknown key. Rate
    /// is only copied to the JSON and printed on the bird sheet.
    /// </summary>
    public sealed record Entry(int Id, int Type, string Slug, int Rate, string Name, string Description);

    // Descriptions use the two-character marker backslash + n for a line break where one reads well.
    public static readonly Entry[] All =
    [
        new(1, Duck, "pekin", 10, "アヒル", "マガモを家畜化した鳥で、白いアヒルの代表はペキン種。\\n体が重く、ほとんど飛べない。オレンジ色のくちばしと、立ち気味の姿勢が目印。"),
        new(2, Duck, "aigamo", 7, "アイガモ", "マガモとアヒルをかけ合わせた鳥。田んぼで雑草や虫を食べる「アイガモ農法」で知られる。\\nマガモに似るが体が重く、胸元が白いものも多い。"),
        new(3, Duck, "call_duck", 6, "コールダック", "世界でいちばん小さいアヒルの品種。丸い頭と短いくちばしが特徴。\\nもとは大きな声でカモを呼び寄せるおとりとして飼われていた。"),
        new(4, Duck, "indian_runner", 6, "インディアンランナー", "ワインの瓶のように体を立てて、よちよち走るアヒル。\\n東南アジア原産で、卵をよく産む品種として知られる。"),
        new(5, Duck, "muscovy", 5, "バリケン", "中南米原産のノバリケンを家畜化した鳥で、マガモとは別の種類。\\n目のまわりの赤いこぶ（肉瘤）が目印。ほとんど鳴かない。"),
        new(6, Duck, "aokubi", 5, "青首アヒル", "マガモのオスと同じ緑の頭と白い首輪をもつアヒル。\\nマガモより体が大きく重く、胸を張った立ち姿で見分けられる。"),
        new(7, Duck, "khaki_campbell", 4, "カーキーキャンベル", "イギリスで卵用に作られたアヒルの品種。カーキ色の体が名前の由来。\\nオスは頭が暗いオリーブ色になる。"),
        new(8, Duck, "rouen", 4, "ルーアン", "フランス・ルーアン地方のアヒルで、羽の色はマガモそっくり。\\nとても大きく、胸の下が地面につきそうなほど深い体つき。"),
        new(9, Duck, "black_duck", 3, "黒アヒル", "全身が黒いアヒル。光が当たると羽が緑色に輝く。\\nくちばしも黒く、アメリカのカユガ種などが知られる。"),
        new(10, WildDuck, "mallard_drake", 9, "マガモ（オス）", "アヒルの祖先となった野生のカモ。オスは緑の頭と白い首輪、栗色の胸が目印。\\n尾の上の黒い羽がくるりと巻いている。"),
        new(11, WildDuck, "mallard_hen", 7, "マガモ（メス）", "マガモのメスは、巣で目立たないよう全身が茶色のまだら模様。\\nオレンジ色に黒い斑のあるくちばしと、青い翼鏡が目印。"),
        new(12, WildDuck, "spot_billed_duck", 9, "カルガモ", "一年中日本で暮らす身近なカモ。黒いくちばしの先だけが黄色い。\\nヒナを連れて道を渡る親子の行列が有名。"),
        new(13, WildDuck, "teal", 6, "コガモ", "日本で見られるいちばん小さなカモ。冬に北から渡ってくる。\\nオスは栗色の頭に緑の帯、お尻にクリーム色の三角がある。"),
        new(14, WildDuck, "pintail", 5, "オナガガモ", "オスは名前のとおり、ピンと長くのびた尾羽をもつ。\\nチョコレート色の頭から首の横に白い線がのびる。"),
        new(15, WildDuck, "mandarin", 3, "オシドリ", "オスは背中にオレンジ色の「イチョウ羽」を立てる、とても派手なカモ。\\n木の洞に巣を作り、ヒナは巣から飛び降りて巣立つ。"),
        new(16, WildDuck, "wigeon", 5, "ヒドリガモ", "オスは栗色の頭に、クリーム色のおでこが目立つ。\\n「ピューッ」と口笛のような声で鳴き、岸で草もよく食べる。"),
        new(17, WildDuck, "shoveler", 4, "ハシビロガモ", "へらのように幅の広い大きなくちばしで、水面のプランクトンをこしとって食べる。\\nオスは緑の頭と白い胸、栗色の脇腹。"),
        new(18, WildDuck, "tufted_duck", 4, "キンクロハジロ", "金色の目、黒い体、白い脇腹が名前の由来。\\n頭の後ろに寝ぐせのような冠羽がある。水にもぐって貝などを食べる。"),
        new(19, Other, "swan", 3, "ハクチョウ", "冬に日本へ渡ってくるオオハクチョウ。くちばしの黄色い部分が大きい。\\nカモの仲間だが、アヒルでもカモでもない。"),
        new(20, Other, "chinese_goose", 5, "シナガチョウ", "サカツラガンを家畜化したガチョウ。くちばしの付け根のこぶと長い首が目印。\\n白いアヒルと間違えないように。"),
        new(21, Other, "chicken", 5, "ニワトリ", "赤いとさかと肉垂をもつ、世界でいちばん数の多い鳥。\\nくちばしは細くとがり、足に水かきはない。"),
        new(22, Other, "penguin", 3, "ペンギン", "胸に黒い帯があるフンボルトペンギン。空は飛べないが、翼で水中を飛ぶように泳ぐ。"),
        new(23, Other, "pigeon", 5, "ハト", "街でよく見るドバト。首の羽が緑や紫に光る。\\n歩くときは首を前後に振る。"),
        new(24, Other, "crow", 5, "カラス", "太いくちばしのハシブトガラス。とても賢く、人の顔を覚えるともいわれる。"),
        new(25, Other, "flamingo", 2, "フラミンゴ", "ピンク色は食べ物の藻やエビに含まれる色素によるもの。\\n曲がったくちばしを逆さにして水をこしとって食べる。"),
        new(26, OtherAnimal, "cat", 3, "ネコ", "茶トラのネコ。鳥ではない。\\nひげで周りの様子を感じとる。"),
        new(27, OtherAnimal, "dog", 3, "イヌ", "くるりと巻いたしっぽの柴犬。日本で古くから飼われてきた犬種。\\nもちろん鳥ではない。"),
        new(28, OtherAnimal, "frog", 3, "カエル", "田んぼや池でよく見るアマガエル。\\nまわりに合わせて体の色を変えることができる。"),
        new(29, OtherAnimal, "turtle", 2, "カメ", "池で甲羅干しをするクサガメ。首の黄色い模様が目印。\\n危ないときは甲羅に首を引っ込める。"),
    ];

    /// <summary>
    /// The last arm takes OtherAnimal and any number outside the constants, so a mistyped kind is
    /// labelled as an animal here instead of failing.
    /// </summary>
    public static string KindLabel(int type) => type switch
    {
        WildDuck => "カモ",
        Duck => "アヒル",
        Other => "そのほか",
        _ => "動物",
    };

    /// <summary>content/DuckData.json: one object per bird in ascending id order, one bird a line.</summary>
    public static string ToJson()
    {
        var opts = new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
        // Serializing adds the quotes and escapes the content. The two-character line-break marker
        // gets its backslash doubled in the file, so a JSON parser hands back the same two
        // characters and not a real line break.
        string Q(string v) => JsonSerializer.Serialize(v, opts);
        var sb = new StringBuilder("[\n");
        // Sorting here means that rows of All can be rearranged without changing the output; only
        // the ids decide the order.
        var ordered = All.OrderBy(e => e.Id).ToArray();
        for (int i = 0; i < ordered.Length; i++)
        {
            var e = ordered[i];
            // The sprite value has no file extension: "pekin" becomes "Sprites/Birds/pekin". The
            // comma is left off after the last object because JSON allows no trailing comma.
            sb.Append("  {\"duckId\": ").Append(e.Id)
              .Append(", \"duckType\": ").Append(e.Type)
              .Append(", \"sprite\": ").Append(Q("Sprites/Birds/" + e.Slug))
              .Append(", \"rate\": ").Append(e.Rate)
              .Append(", \"name\": ").Append(Q(e.Name))
              .Append(", \"description\": ").Append(Q(e.Description))
              .Append(i < ordered.Length - 1 ? "},\n" : "}\n");
        }
        sb.Append("]\n");
        return sb.ToString();
    }
}
