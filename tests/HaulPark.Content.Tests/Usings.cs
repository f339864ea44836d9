namespace HaulPark.Content.Tests;
