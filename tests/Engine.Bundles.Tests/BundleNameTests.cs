/*
 * Checks which bundle names are accepted, and that a name of the greatest allowed length still
 * works through the cache and its quick-check journal.
 */
using Engine.Testing;

namespace Engine.Bundles.Tests;

public class BundleNameTests
{
    [Theory]
    [InlineData("ui_p", null)]
    [InlineData("Ui-2.v3_x", null)]
    [InlineData("a.", null)]
    [InlineData("", "empty")]
    [InlineData(".partial", "starts with '.'")]
    [InlineData("..", "starts with '.'")]
    [InlineData("a/b", "path separator")]
    [InlineData("a\\b", "path separator")]
    [InlineData("a b", "contains ' '")]
    [InlineData("ü", "contains 'ü'")]
    [InlineData("a\0", "contains")]
    public void Only_single_file_names_of_letters_digits_and_a_few_marks_are_taken(string name, string? problem)
    {
        // A null problem means the name is good; otherwise only a fragment of the message is
        // compared.
        if (problem is null)
            Assert.Null(BundleName.Problem(name));
        else
            Assert.Contains(problem, BundleName.Problem(name));
        // IsValid and Problem must agree on each name.
        Assert.Equal(problem is null, BundleName.IsValid(name));
    }

    [Fact]
    public void A_name_of_the_longest_length_is_cached_and_reopens_on_its_quick_check_and_one_more_character_is_refused()
    {
        var longest = new string('n', BundleName.MaxLength);
        Assert.Contains($"longer than {BundleName.MaxLength}", BundleName.Problem(longest + "n"));
        using var folder = new TempFolder();
        var file = TestBundles.OfSize(longest, 100);
        var hash = ContentHash.Compute(file);
        new BundleCache(folder.Path).Store(longest, hash, file);
        // Taken before the reopening below, to compare against.
        var journal = File.ReadAllBytes(Path.Combine(folder.Path, QuickCheck.FileName));

        Assert.Equal(file, new BundleCache(folder.Path).ReadChecked(longest, hash, out _));
        // Unchanged bytes show that the record of the longest name was read back whole, since a
        // damaged journal is rewritten.
        Assert.Equal(journal, File.ReadAllBytes(Path.Combine(folder.Path, QuickCheck.FileName)));
    }
}
