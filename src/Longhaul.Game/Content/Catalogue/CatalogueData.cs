namespace Longhaul.Game.Content.Catalogue;

/// <summary>
/// The garage's catalogue: seven trucks and twelve trailers. Prices are sized on the job pay
/// (about 10 a km, more for higher-level trailers): the second trailer after three or four jobs,
/// the second truck after a dozen or more. Trailers stand in ascending level, as the job market needs.
/// </summary>
public static class CatalogueData
{
    public static readonly string[] TruckNames = { "Renault", "Daf", "Iveco", "Volvo", "Ford", "Mercedes", "Scania" };

    public static readonly string[] TrailerNames =
    {
        "CurtainSide", "Container", "FoodTank", "CementTank", "Refrigerated ", "Woods",
        "FlatBed", "CarTransporter", "OpenTop", "Gooseneck", "Tipper", "Overweight",
    };

    /// <summary>Fresh truck entries (without pictures) in display order.</summary>
    public static Truck[] Trucks() => new[]
    {
        new Truck("Renault", 15000, 380, 0),
        new Truck("Daf", 24000, 430, 2),
        new Truck("Iveco", 32000, 460, 5),
        new Truck("Volvo", 42000, 500, 8),
        new Truck("Ford", 52000, 540, 11),
        new Truck("Mercedes", 65000, 580, 15),
        new Truck("Scania", 80000, 650, 20),
    };

    /// <summary>Fresh trailer entries (without pictures), ascending by level.</summary>
    public static Truck[] Trailers() => new[]
    {
        new Truck("CurtainSide", 3000, 0, 0),
        new Truck("Container", 5000, 0, 1),
        new Truck("FoodTank", 8000, 0, 3),
        new Truck("CementTank", 11000, 0, 5),
        new Truck("Refrigerated ", 14000, 0, 7),
        new Truck("Woods", 17000, 0, 9),
        new Truck("FlatBed", 20000, 0, 11),
        new Truck("CarTransporter", 24000, 0, 13),
        new Truck("OpenTop", 28000, 0, 15),
        new Truck("Gooseneck", 32000, 0, 18),
        new Truck("Tipper", 36000, 0, 21),
        new Truck("Overweight", 45000, 0, 25),
    };

    /// <summary>Start colours written on the first launch, cab and body alike.</summary>
    public static string SeededColor(string truck) => truck switch
    {
        "Renault" => "Red",
        "Daf" => "Orange",
        "Iveco" => "Red",
        "Volvo" => "Red",
        "Ford" => "Green",
        "Mercedes" => "Grey",
        "Scania" => "Blue",
        _ => "Red",
    };
}
