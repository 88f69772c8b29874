/*
 * Fills the engine context with the game's content in one pass, handing it to each content group's
 * own Register and adding the trucks and the gallery scene itself.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Audio;
using Longhaul.Game.Content.Gallery;
using Longhaul.Game.Content.Models.Accessories;
using Longhaul.Game.Content.Models.Props;
using Longhaul.Game.Content.Models.Traffic;
using Longhaul.Game.Content.Models.Trailers;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Content;

/// <summary>Registers every model, paint, sound and the gallery scene by resource path.</summary>
internal static class ModelsRegistration
{
    public static void Register(EngineContext ctx)
    {
        PaintTextures.Register(ctx);
        SoundSynth.Register(ctx);
        foreach (var name in TruckModels.Names)
        {
            string n = name;
            // Design and Build run when this factory is invoked, so a name that Design doesn't
            // know throws then, not during registration. The name "Volvo" gets the key
            // "Truck/Volvo".
            ctx.Resources.Register("Truck/" + n, () => TruckBuilder.Build(TruckModels.Design(n)));
        }
        AccessoryBuilder.Register(ctx);
        Catalogue.CataloguePictures.Register(ctx);
        TrailerModels.Register(ctx);
        TrafficModels.Register(ctx);
        PropModels.Register(ctx);
        ctx.Scenes.Register(GarageGallery.SceneName, GarageGallery.Build);
    }
}
