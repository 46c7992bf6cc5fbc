/*
 * Checks that a sprite atlas makes its pictures lazily. Ensure makes a named one at once, MakeNext
 * makes one of the rest per call until it returns false, and Get only looks up, giving id 0 for a
 * known picture not yet made.
 */
using Plankwise.Desktop;
using Plankwise.Engine.UI;

namespace Plankwise.Tests.Desktop;

[Collection(DisplayCollection.Name)]
public sealed class SpriteAtlasTests
{
    [DisplayFact]
    public void Pictures_AreMadeOnFirstUse_ThenTheRestOnePerCall()
    {
        GameWindow.Open(64, 64, visible: false, vsync: false);
        var atlas = new SpriteAtlas();
        try
        {
            Assert.Equal(0u, atlas.Get("play").Id);

            atlas.Ensure("play");
            uint play = atlas.Get("play").Id;
            Assert.NotEqual(0u, play);
            Assert.Equal(0u, atlas.Get("cup").Id);
            // A name the game does not know shows the fallback picture.
            atlas.Ensure("no such picture");
            uint fallback = atlas.Get("no such picture").Id;
            Assert.NotEqual(0u, fallback);
            Assert.Equal(fallback, atlas.Get(null).Id);

            int made = 0;
            while (atlas.MakeNext()) made++;
            // Every known picture but the one already made; the fallback already exists.
            Assert.Equal(Sprite.Known.Count - 1, made);
            Assert.Equal(play, atlas.Get("play").Id);
            // Seeding the set with the fallback makes Add fail for a known name that shares its id
            // with the fallback or with another name.
            var ids = new HashSet<uint> { fallback };
            foreach (var name in Sprite.Known) Assert.True(ids.Add(atlas.Get(name).Id), name);
            Assert.DoesNotContain(0u, ids);
        }
        finally
        {
            // The atlas goes before the window, whose closing ends the graphics context.
            atlas.Dispose();
            GameWindow.Close();
        }
    }
}
