using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Architecture;

/// <summary>
/// Game folders point one way. The only two-way references allowed are the ones the game's own calls
/// make across subsystems; everything the subsystems share lives in core/, which points at none of them.
/// </summary>
public sealed class FolderRuleTests
{
    private const string Game = "Zhuankuai.Game.";

    /// <summary>The two-way pairs and why each exists (kept in DESIGN.md too).</summary>
    private static readonly (string A, string B, string Why)[] Allowed =
    [
        ("Grid", "Play", "the controller builds and steps the board; a block reports hits, breaks and pick-ups to the controller and the ball pools"),
        ("Play", "Profile", "the controller and the ball pools read and write the profile; choosing a ball in the profile refreshes the pools"),
        ("Play", "Screens", "the controller opens and updates the screens; the screens start, pause and resume play through the controller"),
        ("Profile", "Services", "the profile reports milestones to the plug-in bridge; ads and sound read the profile's settings"),
    ];

    [Fact]
    public void Only_the_listed_folder_pairs_reference_each_other()
    {
        var pairs = NamespaceReferences.Read(typeof(ZhuakuaiStaticData).Assembly, "Zhuankuai.Game");
        var allowed = Allowed.Select(a => Key(Game + a.A, Game + a.B)).ToHashSet();
        var unexpected = pairs.Where(p => pairs.Contains((p.To, p.From)) && !allowed.Contains(Key(p.From, p.To)))
            .Select(p => Key(p.From, p.To)).Distinct().ToList();

        Assert.True(unexpected.Count == 0, "folders that reference each other: " + string.Join(", ", unexpected));
    }

    [Fact]
    public void Core_points_at_no_other_game_folder_and_the_reader_sees_calls_inside_methods()
    {
        var pairs = NamespaceReferences.Read(typeof(ZhuakuaiStaticData).Assembly, "Zhuankuai.Game");

        Assert.DoesNotContain(pairs, p => p.From == Game + "Core");
        // A reference that exists only inside a method body: the board's blocks call the controller.
        Assert.Contains((Game + "Grid", Game + "Play"), pairs);
        Assert.Contains((Game + "Screens", Game + "Core"), pairs);
    }

    private static (string, string) Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
}
