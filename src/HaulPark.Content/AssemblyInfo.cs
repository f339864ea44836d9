namespace HaulPark.Content;
