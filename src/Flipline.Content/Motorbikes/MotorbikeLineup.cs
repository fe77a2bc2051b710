using System.Numerics;
using Flipline.Engine.Core;

namespace Flipline.Content.Motorbikes;

/// <summary>The garage's two motorbikes, bikes 2 and 3: a red sport bike with an automatic gearbox and a heavier police bike the rider shifts.</summary>
public static class MotorbikeLineup
{
    /// <summary>Tag of the grass field under the levels: the motorbikes throw up dirt on it.</summary>
    public const string GrassTag = "Grass";

    public static readonly MotorbikeStyle Sport = new("motorbike_sport", Color.FromHex("#c81e2a"), Color.FromHex("#2a2a2e"),
        Color.FromHex("#1b1b1d"), Color.FromHex("#f2f2f2"), Color.FromHex("#c81e2a"), Fairing: true, CastWheels: true, Police: false,
        EngineHz: 38f, Seed: 2);

    public static readonly MotorbikeStyle Police = new("motorbike_police", Color.FromHex("#f4f5f7"), Color.FromHex("#1f3f8f"),
        Color.FromHex("#202022"), Color.FromHex("#1d2f5c"), Color.FromHex("#f4f5f7"), Fairing: false, CastWheels: false, Police: true,
        EngineHz: 30f, Seed: 3, Mass: 290f, Power: 10.5f, ManualGearbox: true);

    /// <summary>The two motorbikes, built inactive for the level to switch on, standing on <paramref name="ground"/>.</summary>
    public static (SceneObject Two, SceneObject Three) Build(Scene scene, Vector3 ground = default)
    {
        var two = MotorbikeModel.Build(scene, Sport, ground);
        var three = MotorbikeModel.Build(scene, Police, ground);
        two.SetActive(false);
        three.SetActive(false);
        return (two, three);
    }
}
