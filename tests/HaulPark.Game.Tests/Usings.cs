namespace HaulPark.Game.Tests;
