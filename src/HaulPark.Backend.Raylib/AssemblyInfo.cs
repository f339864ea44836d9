namespace HaulPark.Backend.Raylib;
