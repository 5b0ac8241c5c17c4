/*
 * Decrypts each built catalogue asset by two routes, directly with the default password and
 * through the manager's decryptData, and compares both with the source text.
 */
using Kapso;

namespace Kapso.Game.Tests.content;

/// <summary>The encrypted catalogue the build put beside the tests is the one in content/catalogue.</summary>
public sealed class BuiltCatalogueTests
{
    public static TheoryData<string> assets => new(ContentFiles.ASSETS);

    [Theory]
    [MemberData(nameof(assets))]
    public void builtAssetDecryptsToItsSource(string asset)
    {
        string path = ContentFiles.builtResourcePath(asset);
        Assert.True(File.Exists(path), path + " was not built");
        var warnings = new List<string>();
        var previous = EncryptManager.warn;
        // The warn hook is static and shared, so it is swapped for a list here and put back in the
        // finally block even when an assertion fails.
        EncryptManager.warn = warnings.Add;
        try
        {
            string built = File.ReadAllText(path);
            // The sources are JSON objects, so a brace in the built file would mean plain text.
            Assert.DoesNotContain("{", built);
            Assert.Equal(ContentFiles.catalogueText(asset), EncryptManager.Decrypt(built, EncryptManager.DEFAULT_PW));
            // And through the game's own path: the text resource NAME_enc.
            Assert.Equal(ContentFiles.catalogueText(asset), EncryptManager.getInstance().decryptData(asset));
            Assert.Empty(warnings);
        }
        finally { EncryptManager.warn = previous; }
    }

    [Fact]
    public void thePlainCatalogueIsNotShipped()
    {
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "content", "catalogue")));
    }
}
