namespace HaulPark.Engine.Tests;
