namespace Longhaul.Game.Jobs;

/// <summary>What each trailer type hauls, shown in the job list's cargo cell.</summary>
public static class CargoTexts
{
    /// <summary>The cargo of a trailer type; empty for a name that is not a trailer of the catalogue.</summary>
    public static string For(string trailer) => trailer switch
    {
        "CurtainSide" => "Furniture",
        "Container" => "Containers",
        "FoodTank" => "Milk",
        "CementTank" => "Cement",
        "Refrigerated " => "Frozen food",
        "Woods" => "Logs",
        "FlatBed" => "Steel beams",
        "CarTransporter" => "Cars",
        "OpenTop" => "Gravel",
        "Gooseneck" => "Machinery",
        "Tipper" => "Sand",
        "Overweight" => "Transformer",
        _ => "",
    };
}
