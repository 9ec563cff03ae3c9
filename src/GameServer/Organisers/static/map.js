// The player's own position on the map. It comes from the browser and is used here only:
// nothing is sent anywhere.
(function () {
  "use strict";
  var svg = document.querySelector("svg.area-map");
  var button = document.getElementById("locate");
  var out = document.getElementById("distance");
  if (!svg || !button || !out) return;
  if (!("geolocation" in navigator)) {
    out.textContent = "Ta przeglądarka nie podaje położenia. Mapa działa i bez niego.";
    button.hidden = true;
    return;
  }

  var zoom = Number(svg.dataset.zoom), left = Number(svg.dataset.left), top = Number(svg.dataset.top);
  var lat0 = Number(svg.dataset.lat), lon0 = Number(svg.dataset.lon), radius = Number(svg.dataset.radius);
  var size = svg.viewBox.baseVal.width;
  var worldSize = 256 * Math.pow(2, zoom);
  var metresPerPixel = Math.cos(lat0 * Math.PI / 180) * 2 * Math.PI * 6378137 / worldSize;

  function point(lat, lon) {
    var phi = Math.max(-85.0511, Math.min(85.0511, lat)) * Math.PI / 180;
    return {
      x: (lon + 180) / 360 * worldSize - left,
      y: (1 - Math.log(Math.tan(phi) + 1 / Math.cos(phi)) / Math.PI) / 2 * worldSize - top
    };
  }

  function distance(lat1, lon1, lat2, lon2) {
    var rad = Math.PI / 180, dLat = (lat2 - lat1) * rad, dLon = (lon2 - lon1) * rad;
    var a = Math.sin(dLat / 2) * Math.sin(dLat / 2) + Math.cos(lat1 * rad) * Math.cos(lat2 * rad) * Math.sin(dLon / 2) * Math.sin(dLon / 2);
    return 2 * 6371000 * Math.asin(Math.min(1, Math.sqrt(a)));
  }

  function metres(d) {
    return d < 1000 ? Math.round(d) + " m" : (d / 1000).toFixed(1).replace(".", ",") + " km";
  }

  function show(position) {
    var lat = position.coords.latitude, lon = position.coords.longitude;
    var d = distance(lat0, lon0, lat, lon);
    var p = point(lat, lon);
    var inView = p.x >= 0 && p.y >= 0 && p.x <= size && p.y <= size;
    var me = document.getElementById("me");
    var dot = document.getElementById("me-dot"), accuracy = document.getElementById("me-accuracy");
    dot.setAttribute("cx", p.x.toFixed(2));
    dot.setAttribute("cy", p.y.toFixed(2));
    accuracy.setAttribute("cx", p.x.toFixed(2));
    accuracy.setAttribute("cy", p.y.toFixed(2));
    accuracy.setAttribute("r", (position.coords.accuracy / metresPerPixel).toFixed(2));
    me.setAttribute("visibility", inView ? "visible" : "hidden");
    out.textContent = d <= radius
      ? "Jesteś w obszarze gry, " + metres(d) + " od jego środka."
      : "Do obszaru gry masz " + metres(d - radius) + " (do środka " + metres(d) + ")." + (inView ? "" : " Jesteś poza mapą.");
  }

  function fail(error) {
    out.textContent = error.code === 1
      ? "Nie pozwolono stronie odczytać położenia. Mapa działa i bez niego."
      : "Nie udało się ustalić położenia. Spróbuj na otwartej przestrzeni.";
    watching = null;
  }

  var watching = null;
  button.addEventListener("click", function () {
    if (watching !== null) return;
    out.textContent = "Szukam twojego położenia…";
    watching = navigator.geolocation.watchPosition(show, fail, { enableHighAccuracy: true, maximumAge: 10000, timeout: 30000 });
  });
})();
