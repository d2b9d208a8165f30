#:property PublishAot=false

// Writes the stage list (stages.json): 64 trays of three pieces, beside this file (or into the
// folder given as the first argument):
//   dotnet run assets/stages/Stages.generator.cs [OUT]
// Early trays use few colours and single pieces so spans are easy to build; later trays add
// colours and two-colour pieces. Play cycles through stages 40 and up once the list ends,
// so that tail holds the full mix. The picks come from a fixed seed, so a run is repeatable.

using System.Text.Json;

const int StageCount = 64;
const int Slots = 3;

// Colour material ids in the order new colours join the game.
int[] colourOrder = { 13, 18, 14, 17, 12, 16, 15 }; // Red, Blue, Yellow, Green, Orange, Purple, Pink
var random = new Pick(0x5A4D5350u);
var stages = new List<object>();
for (var s = 0; s < StageCount; s++)
{
    // Colours in play: 3 at first, one more every 8 stages, all seven from stage 32.
    var colours = Math.Min(colourOrder.Length, 3 + (s / 8));
    // Double pieces: none in the first 6 stages, then about one tray in three has one, later more.
    var doubleChance = s < 6 ? 0.0 : s < 24 ? 0.12 : 0.22;
    var blocks = new List<object>();
    var lastShape = -1;
    for (var b = 0; b < Slots; b++)
    {
        int shape;
        do
        {
            shape = random.Next(5);
        }
        while (shape == lastShape && s < 40); // neighbours differ early so a tray shows variety
        lastShape = shape;
        var colour = colourOrder[random.Next(colours)];
        var isDouble = random.NextDouble() < doubleChance;
        blocks.Add(new { blockType = shape, color = colour, isDoubleBlock = isDouble });
    }
    stages.Add(new { blocks });
}
// The first stage teaches the drop: three single red and blue pieces of the simplest shapes.
stages[0] = new
{
    blocks = new object[]
    {
        new { blockType = 1, color = 13, isDoubleBlock = false },
        new { blockType = 3, color = 18, isDoubleBlock = false },
        new { blockType = 1, color = 13, isDoubleBlock = false },
    },
};
var json = JsonSerializer.Serialize(new { stages }, new JsonSerializerOptions { WriteIndented = true });
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : (string)AppContext.GetData("EntryPointFileDirectoryPath")!;
File.WriteAllText(Path.Combine(root, "stages.json"), json + "\n");
Console.WriteLine($"{stages.Count} stages written");

/// <summary>A small xorshift generator so the list does not change with the runtime's random.</summary>
sealed class Pick(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    public int Next(int n) => (int)(NextUInt() % (uint)n);

    public double NextDouble() => NextUInt() / (double)uint.MaxValue;
}
