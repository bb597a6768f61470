using System.Numerics;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Physics;
using Clip = Fernwork.Engine.Animation.Animation;
using PhysicsQueries = Fernwork.Engine.Physics.Physics;

namespace Fernwork.Engine.Tests.Animation;

/// <summary>Clips and colliders set up in object templates, with the clip loaded from the same bundles.</summary>
public sealed class WorldTemplateTests
{
    // Height is y: rays cast straight down onto the ground plane.
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    [Fact]
    public void A_template_model_plays_its_bundled_clip_and_can_be_clicked()
    {
        using var host = new EngineTestHost(frameDelta: 0.25f);
        var bytes = new BundleWriter("hero")
            .Add(AssetBundle.EntryName("Anim/move.anim"), BundleAssetType.Animation,
                """{ "wrapMode": "loop", "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 4]] } ] }""")
            .Add(AssetBundle.EntryName("World/Hero.tpl"), BundleAssetType.Template,
                """
                { "name": "Hero", "components": [
                    { "type": "Animation", "fields": { "clips": [ { "asset": "Anim/move.anim" } ] } },
                    { "type": "BoxCollider", "fields": { "size": [1, 2, 1] } } ] }
                """)
            .ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, out var error) ?? throw new InvalidOperationException(error);
        try
        {
            var hero = bundle.LoadAsset<ObjectTemplate>("Hero.tpl")!.Instantiate();
            host.Step(2);
            var animation = hero.GetComponent<Clip>()!;
            Assert.True(animation.IsPlaying("move"));
            Assert.Equal(2f, hero.transform.localPosition.X, 3);
            Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(2, 50, 0), Down), out var hit));
            Assert.Same(hero.transform, hit.transform);

            // A copy of the live object has the clip under the same name and a collider of its own.
            var copy = new ObjectCopier().Copy(hero, null);
            copy.transform.position = new Vector3(-20, 0, 0);
            Assert.Same(animation.GetClip("move"), copy.GetComponent<Clip>()!.GetClip("move"));
            Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(-20, 50, 0), Down), out hit, 100f));
            Assert.Same(copy.transform, hit.transform);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }
}
