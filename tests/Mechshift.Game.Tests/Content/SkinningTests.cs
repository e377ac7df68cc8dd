/*
 * Checks that Skinning.Apply puts a texture on the materials it should and no others, and that the
 * skin tables are complete and varied. The first two tests build models in a headless engine,
 * apply a texture by material name, then read the materials back through the renderers and compare
 * texture references. Models start out sharing materials, so both the changed and the still shared
 * ones are looked at. The last test reads only the texture tables.
 */
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.ContentChecks;

public class SkinningTests
{
    [Fact]
    public void Apply_sets_the_texture_of_matching_materials_on_that_model_only()
    {
        using var h = new EngineHarness();
        var a = Models.PlayerRobot(null, 0);
        var b = Models.PlayerRobot(null, 0);
        var tex = CharacterSkins.Robot[3];

        int n = Skinning.Apply(a, "Stickman_Body", tex);

        var bodyParts = a.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Materials).Where(m => m.Name == "Stickman_Body").ToList();
        Assert.Equal(bodyParts.Count, n);
        // Without this floor a robot with no such material would pass: 0 equals 0, and Assert.All
        // checks nothing on an empty list.
        Assert.True(n >= 10);
        Assert.All(bodyParts, m => Assert.Same(tex, m.MainTexture));
        // Glowing parts are other materials and keep their look.
        var visor = a.FindDeep("Head")!.GetComponent<MeshRenderer>()!.Materials[1];
        Assert.Equal("Visor", visor.Name);
        Assert.Null(visor.MainTexture);
        // The other robot shares the originals, which are untouched.
        Assert.All(b.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).Where(m => m.Name == "Stickman_Body"),
                   m => Assert.Same(CharacterSkins.Robot[0], m.MainTexture));
    }

    [Fact]
    public void Apply_matches_by_case_sensitive_substring_and_ignores_nothing_to_do()
    {
        using var h = new EngineHarness();
        var tr = Models.TransformRobotCar(null, 0);
        // Wrong case, no model and no texture each return 0 instead of throwing.
        Assert.Equal(0, Skinning.Apply(tr, "stickman_body", CharacterSkins.Robot[1]));
        Assert.Equal(0, Skinning.Apply(null, "Car_Body", CharacterSkins.Car[1]));
        Assert.Equal(0, Skinning.Apply(tr, "Car_Body", null));

        Assert.Equal(2, Skinning.Apply(tr, "Car_", CharacterSkins.Robot[2])); // body and lights both match
        // The body was already given a texture by the line before and is still found by name, so a
        // model can be skinned again and the last texture wins.
        Assert.Equal(1, Skinning.Apply(tr, "Car_Body", CharacterSkins.Car[2]));
        Assert.Same(CharacterSkins.Car[2], tr.FindDeep("CarBody")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);

        // Hidden (inactive) parts are skinned too, so they are right when shown.
        var car = Models.Car(null, 0);
        car.FindDeep("Body")!.SetActive(false);
        Assert.Equal(1, Skinning.Apply(car, "Car_Body", CharacterSkins.Car[4]));
        Assert.Same(CharacterSkins.Car[4], car.FindDeep("Body")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        // Renderers without a match keep sharing their materials.
        var wheel = car.FindDeep("Wheel.FL")!.GetComponent<MeshRenderer>()!;
        Assert.Null(wheel.SharedMaterials[0].Source);
    }

    [Fact]
    public void Skins_pair_a_robot_and_a_car_texture_with_a_distinct_accent()
    {
        Assert.True(CharacterSkins.Count >= 5);
        Assert.Equal(CharacterSkins.Count, CharacterSkins.Names.Distinct().Count());
        Assert.Equal(CharacterSkins.Count, CharacterSkins.Robot.Count);
        Assert.Equal(CharacterSkins.Count, CharacterSkins.Car.Count);
        var accents = new HashSet<string>();
        for (int i = 0; i < CharacterSkins.Count; i++)
        {
            Assert.NotSame(CharacterSkins.Robot[i], CharacterSkins.Car[i]);
            // The middle of the accent half shows the skin's colour family (patterns may cover parts of it).
            var t = CharacterSkins.Robot[i];
            // Sixteen points on a diagonal from (8, 40) to (113, 205).
            var samples = Enumerable.Range(0, 16).Select(k => t.GetPixel(8 + k * 7, 40 + k * 11)).ToList();
            float r = samples.Average(c => c.R), g = samples.Average(c => c.G), b = samples.Average(c => c.B);
            // Each average is cut to a quarter, so similar colours share a key: 0.80, 0.30, 0.10
            // gives "310".
            accents.Add($"{(int)(r * 4)}{(int)(g * 4)}{(int)(b * 4)}");
        }
        // One skin may share another's key.
        Assert.True(accents.Count >= CharacterSkins.Count - 1, "skins should differ in colour");
        Assert.Same(CharacterSkins.Robot[0], CharacterSkins.Robot[0]);
    }
}
