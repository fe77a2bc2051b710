using Flipline.Engine.Core;

namespace Flipline.Game;

/// <summary>Chooses the bike the camera follows and the only one that takes input.</summary>
public sealed class BikeSwitch : Behaviour
{
    public List<Transform?> Bikes = new();

    /// <summary>The transform that carries the <see cref="BikeCamera"/>.</summary>
    public Transform? MyCamera;

    public void CurrentBikeActive(int current)
    {
        var camera = MyCamera?.Owner.GetComponent<BikeCamera>();
        for (int i = 0; i < Bikes.Count; i++)
        {
            var control = Bikes[i]?.Owner.GetComponent<BikeControl>();
            if (control is null) continue;
            bool chosen = i == current;
            control.activeControl = chosen;
            if (!chosen || camera is null) continue;
            camera.target = Bikes[i];
            camera.Switch = 0;
            camera.cameraSwitchView = control.bikeSetting.cameraSwitchView;
            camera.BikerMan = control.bikeSetting.bikerMan;
        }
    }
}
