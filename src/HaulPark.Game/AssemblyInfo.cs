namespace HaulPark.Game;
